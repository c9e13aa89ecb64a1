/*
 * Checks that two shortcuts in note rendering leave the sound unchanged. Voice builds a new
 * instrument for a short name, and both tests draw on it. The first renders a batch of jobs in one
 * call and demands exact equality with each note rendered by itself; the second mixes a half-rate
 * buffer straight into a full-rate one and allows 1e-6 of error. SongTests and SongStreamTests
 * take their half-rate instrument from Voice too, so changing that patch alters their songs.
 */
using Huedrop.Content.Audio;

namespace Huedrop.Content.Tests.Audio.Synthesis;

/// <summary>
/// The instruments' fast paths against plain references: notes rendered side by side against each alone,
/// half-rate notes doubled while mixed against doubled first.
/// </summary>
public class InstrumentTests
{
    /// <summary>
    /// A name without a case of its own gives a drum kit, so a misspelt one does not fail here.
    /// </summary>
    internal static Instrument Voice(string name) => name switch
    {
        "saw" => new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Pulse, Osc2Mix = 0.5f, Unison = 3, NoiseMix = 0.1f, SubMix = 0.3f, Drive = 0.5f,
            FilterEnvOctaves = 2, VibratoCents = 20, VibratoDelay = 0.05f, PitchDropSemis = 3, Amp = new(0.01f, 0.1f, 0.5f, 0.05f),
        },
        "half" => new SynthPatch { Osc1 = Wave.Triangle, Osc2 = Wave.Square, Osc2Mix = 0.4f, Filter = FilterMode.Band, HalfRate = true, Amp = new(0.05f, 0.2f, 0.6f, 0.1f) },
        "fm" => new FmPatch { ModRatio = 3.5f, Index = 1.5f, IndexDecay = 0.1f, Partial2Mix = 0.3f, IndexSustain = 0.2f, Amp = new(0.002f, 0.2f, 0, 0.1f) },
        _ => new DrumKit(),
    };

    [Theory]
    [InlineData("saw")]
    [InlineData("half")]
    [InlineData("fm")]
    public void Notes_rendered_side_by_side_match_each_rendered_alone(string name)
    {
        var instrument = Voice(name);
        // Eleven notes of different pitches and lengths: a full group of eight and a partial one.
        var notes = Enumerable.Range(0, 11).Select(i => (midi: 40 + 3 * i, hold: 2000 + 1500 * (i % 4), variant: i % 3)).ToArray();
        var jobs = notes.Select(n => instrument.Job(n.midi, n.hold, n.variant, new float[instrument.Frames(n.midi, n.hold)], 0)).ToArray();
        instrument.Render(jobs);
        for (var i = 0; i < notes.Length; i++)
        {
            var alone = new float[jobs[i].Length];
            // A new instrument for each lone note keeps state left by the batch out of the
            // comparison.
            var single = Voice(name);
            single.Render(single.Job(notes[i].midi, notes[i].hold, notes[i].variant, alone, 0));
            Assert.True(alone.AsSpan().SequenceEqual(jobs[i].Buffer), $"{name} note {i} (midi {notes[i].midi}) differs from the same note rendered alone");
            Assert.Contains(alone, x => x != 0);
        }
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(7, 33)]
    [InlineData(0, int.MaxValue)]
    [InlineData(3, int.MaxValue)]
    public void A_half_rate_note_mixed_from_any_sample_matches_the_note_doubled_first(int first, int count)
    {
        var voice = (SynthPatch)Voice("half");
        var full = voice.Note(48, 3000);
        var half = new float[full.Length / 2];
        voice.Render(voice.Job(48, 3000, 0, half, 0, half: true));
        // int.MaxValue stands for the rest of the note after first.
        count = Math.Min(count, full.Length - first);

        // Starting from 0.25 instead of silence shows that the mix adds to the buffer: a note
        // sample of 0.1 must give 0.25 + 0.07 = 0.32.
        var mixed = Enumerable.Repeat(0.25f, count).ToArray();
        Stereo.MulAddDoubled(mixed, half, first, 0.7f);
        for (var i = 0; i < count; i++)
            Assert.True(MathF.Abs(mixed[i] - (0.25f + 0.7f * full[first + i])) <= 1e-6f, $"sample {first + i}: {mixed[i]} against {0.25f + 0.7f * full[first + i]}");
    }
}
