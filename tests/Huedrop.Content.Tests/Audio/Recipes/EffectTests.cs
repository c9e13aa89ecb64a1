/*
 * Checks that the effects can be told apart, that a low-pitched bump stays audible, and that
 * synthesis gives the same samples again. Profile reduces a clip to a unit vector of band
 * energies, so the dot product of two profiles says how alike their spectra are. The last test
 * looks at the build itself: its report and the names it filled in.
 */
using Huedrop.Content.Audio;
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio.Recipes;

[Collection(SoundCollection.Name)]
public class EffectTests(SoundFixture sounds)
{
    /// <summary>Long-term spectrum of a clip's left channel in 24 bands of a third of an octave or so (60 Hz .. 16 kHz), normalised.</summary>
    static double[] Profile(AudioClip clip)
    {
        // A clip needs at least 1024 frames to fill one window; with none, there would be no
        // energy to normalise by.
        const int n = 1024;
        var window = new FftSharp.Windows.Hanning().Create(n);
        var bands = new double[24];
        var buffer = new System.Numerics.Complex[n];
        var samples = clip.Samples;
        // Windows overlap by half, so sound that the Hann window fades out at one window's edge
        // falls near the middle of the next.
        for (var start = 0; start + n <= clip.Frames; start += n / 2)
        {
            for (var k = 0; k < n; k++) buffer[k] = new System.Numerics.Complex(samples[2 * (start + k)] * window[k], 0);
            FftSharp.FFT.Forward(buffer);
            for (var bin = 1; bin < n / 2; bin++)
            {
                var hz = bin * 48000.0 / n;
                // Bands are evenly spaced on a logarithmic scale, each about 1.26 times as high as
                // the one before. Bin 10 is 468.75 Hz and gives 8.83, so band 8; bin 1 at 46.9 Hz
                // falls below 60 Hz, gets a negative band and is dropped.
                var band = (int)Math.Floor(24 * Math.Log(hz / 60) / Math.Log(16000 / 60.0));
                if (band is >= 0 and < 24) bands[band] += buffer[bin].Magnitude * buffer[bin].Magnitude;
            }
        }
        // Scaled to length 1, so loudness and duration drop out and only the spread over the bands
        // is left.
        var norm = Math.Sqrt(bands.Sum(x => x * x));
        return [.. bands.Select(x => x / norm)];
    }

    [Fact]
    public void No_two_effects_sound_alike()
    {
        var names = ClipNames.Effects;
        var profiles = names.Select(n => Profile(sounds.Clip(n))).ToArray();
        var lengths = names.Select(n => sounds.Clip(n).Length).ToArray();
        for (var a = 0; a < names.Count; a++)
            for (var b = a + 1; b < names.Count; b++)
            {
                // The cosine between two unit vectors: 1 for the same spread, 0 when no band is
                // shared.
                var similarity = profiles[a].Zip(profiles[b], (x, y) => x * y).Sum();
                // Longer over shorter, so the order does not matter: 0.5 s and 0.6 s give 1.2,
                // close enough to count as alike if the spectra match too.
                var lengthRatio = Math.Max(lengths[a], lengths[b]) / Math.Min(lengths[a], lengths[b]);
                // Alike means the same spread of pitch and about the same length.
                Assert.False(similarity > 0.97 && lengthRatio < 1.3, $"{names[a]} and {names[b]}: spectral similarity {similarity:F3}, lengths {lengths[a]:F2} s and {lengths[b]:F2} s");
            }
    }

    [Fact]
    public void The_bump_is_still_heard_at_its_lowest_pitch()
    {
        var (scene, source) = SoundFixture.Player(AudioMixer.Sfx);
        source.Clip = sounds.Clip(ClipNames.FighterBump);
        // At this pitch all frequencies drop to 0.3 of their own, so a partial at 1000 Hz is heard
        // at 300 Hz.
        source.Pitch = 0.3f;
        source.Play();
        var buffer = new float[2 * 1024];
        var spectrum = new float[512];
        scene.Mixer.Render(buffer);
        source.GetSpectrum(spectrum);
        var rms = SoundFixture.Rms(buffer);
        // Small speakers give little below 200 Hz: most of the sound must lie above it (bin 4 is 188 Hz).
        var above = spectrum.Skip(4).Sum() / spectrum.Sum();
        Assert.True(rms > 0.05f, $"RMS {rms}");
        Assert.True(above > 0.5f, $"share above 188 Hz {above:F2}");
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // Two separate calls must return equal samples, so a recipe may not draw on unseeded
        // randomness or on state left by an earlier call.
        Assert.Equal(GlassSounds.CentralExplode(), GlassSounds.CentralExplode());
        // The library's clip is the recipe, levelled: measured afresh, it comes out the same.
        var again = GlassSounds.Explode();
        // The order matters: DC is removed in place first, so the level is measured on the very
        // samples it is then applied to.
        Levelling.BlockDc(again, loop: false);
        var level = Levelling.MeasureEffect(again, SoundLibrary.EffectLufs(ClipNames.GlassExplode));
        Assert.Equal(sounds.Clip(ClipNames.GlassExplode).Samples, Levelling.Apply(again, level));
    }

    [Fact]
    public void The_build_reports_its_time_and_fills_every_name()
    {
        var r = sounds.Report;
        Assert.True(r.Seconds > 0 && r.CpuSeconds > 0, $"{r.Seconds} s, {r.CpuSeconds} s of work");
        Assert.Equal(ClipNames.All.Count, r.Clips);
        // Both lists are sorted because a dictionary's key order is not defined; a missing or an
        // extra clip fails alike.
        Assert.Equal(ClipNames.All.OrderBy(n => n, StringComparer.Ordinal), sounds.Library.Clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(MixNames.PlayersMusicOn, n => Assert.True(sounds.Library.Snapshots.ContainsKey(n), n));
    }
}
