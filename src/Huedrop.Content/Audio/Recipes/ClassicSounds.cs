using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>The classic game's timeline sounds: the opening swell, a hit, and the two endings.</summary>
internal static class ClassicSounds
{
    /// <summary>The opening: a rising wash and a swelling chord that lands on a chime.</summary>
    public static float[] Opening()
    {
        var o = Buffer(3.4f);
        Add(o, Riser(2.0f, 300, 6000, 1.2f, 91), 0, 0.5f, 0, 300);
        var pad = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Triangle, Osc2Mix = 0.7f, Osc2Semis = 12, DetuneCents = 9, Cutoff = 1600,
            KeyTrack = 0.2f, Amp = new(1.7f, 1f, 0.9f, 0.45f), HalfRate = true,
        };
        var chord = Pitch.Chord("G3 D4 G4 B4");
        var tones = new Tone[chord.Length];
        for (var i = 0; i < chord.Length; i++) tones[i] = new(chord[i], (int)(2.0f * Rate), 0, 0.3f, chord[i] % 2 == 0 ? -0.3f : 0.3f, 240);
        Play(o, pad, tones);
        var chime = new FmPatch { ModRatio = 3.5f, Index = 1.4f, IndexDecay = 0.1f, Partial2Mix = 0.3f, Amp = new(0.001f, 0.8f, 0, 0.5f) };
        Play(o, chime, [new(Pitch.Parse("G6"), (int)(0.3f * Rate), 2.0f, 0.45f, -0.2f), new(Pitch.Parse("D7"), (int)(0.3f * Rate), 2.06f, 0.35f, 0.2f)]);
        Play(o, new DrumKit { KickHz = 50 }, Drum.Kick, 0, 2.0f, 0.6f);
        return Finish(o, 0.85f, new Echo(0.25f, 0.35f, 0.5f), 0.25f);
    }

    /// <summary>A correct tap: two bright notes up a fifth.</summary>
    public static float[] Hit()
    {
        var o = Buffer(0.5f);
        var bell = new FmPatch { ModRatio = 2, Index = 1.6f, IndexDecay = 0.05f, Partial2Ratio = 4, Partial2Mix = 0.2f, Amp = new(0.001f, 0.25f, 0, 0.12f) };
        Play(o, bell, [new(Pitch.Parse("E6"), (int)(0.05f * Rate), 0, 0.6f, -0.15f), new(Pitch.Parse("B6"), (int)(0.1f * Rate), 0.06f, 0.6f, 0.15f)]);
        Add(o, NoiseBurst(0.12f, FilterMode.High, 8000, 10000, 0.7f, 0.001f, 0.03f, 93), 0.06f, 0.15f, 0.3f);
        return Finish(o, 0.85f, new Echo(0.1f, 0.25f, 0.5f), 0.2f);
    }

    /// <summary>The wrong tap: a short, harsh buzz that drops away.</summary>
    public static float[] WrongEnd()
    {
        var o = Buffer(0.8f);
        Add(o, Sweep(0.75f, Wave.Square, 120, 50, 0.6f, 0.002f, 0.25f), 0, 0.5f, -0.2f);
        Add(o, Sweep(0.75f, Wave.Saw, 127, 53, 0.6f, 0.002f, 0.25f), 0, 0.5f, 0.2f);
        Add(o, NoiseBurst(0.3f, FilterMode.Band, 1500, 400, 1, 0.001f, 0.08f, 95), 0, 0.4f);
        return Finish(o, 0.9f, drive: 2.5f);
    }

    /// <summary>The missed goal: a slow, sad phrase falling in A minor, then the explosion.</summary>
    public static float[] MissedEnd()
    {
        var o = Buffer(5.6f);
        var lead = new SynthPatch
        {
            Osc1 = Wave.Triangle, Osc2 = Wave.Saw, Osc2Mix = 0.25f, DetuneCents = 6, Cutoff = 1800, KeyTrack = 0.3f,
            Amp = new(0.04f, 0.5f, 0.75f, 0.35f), VibratoCents = 22, VibratoDelay = 0.2f, VibratoRate = 4.5f,
        };
        var pad = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Triangle, Osc2Mix = 0.7f, DetuneCents = 8, Cutoff = 900, KeyTrack = 0.2f,
            Amp = new(0.5f, 1f, 0.8f, 0.45f), HalfRate = true,
        };
        (string note, float at, float length)[] phrase = [("E5", 0, 0.55f), ("D5", 0.6f, 0.55f), ("C5", 1.2f, 0.55f), ("B4", 1.8f, 0.55f), ("A4", 2.4f, 1.0f)];
        var line = new Tone[phrase.Length];
        for (var i = 0; i < phrase.Length; i++) line[i] = new(Pitch.Parse(phrase[i].note), (int)(phrase[i].length * Rate), phrase[i].at, 0.5f);
        Play(o, lead, line);
        var chords = new List<Tone>();
        foreach (var p in Pitch.Chord("A2 E3 A3 C4")) chords.Add(new(p, (int)(1.8f * Rate), 0, 0.15f, 0, 200));
        foreach (var p in Pitch.Chord("F2 C3 F3 A3")) chords.Add(new(p, (int)(1.2f * Rate), 1.8f, 0.15f, 0, 200));
        Play(o, pad, chords.ToArray());
        var boom = Buffer(2.2f);
        Add(boom, Sweep(1.2f, Wave.Sine, 110, 30, 0.45f, 0.002f, 0.4f), 0, 1.0f);
        Add(boom, NoiseBurst(1.8f, FilterMode.Low, 4500, 130, 0.8f, 0.003f, 0.45f, 97), 0, 0.9f, -0.2f);
        Add(boom, NoiseBurst(1.8f, FilterMode.Low, 4000, 150, 0.8f, 0.004f, 0.42f, 99), 0.01f, 0.9f, 0.2f);
        Add(boom, Crackle(1.6f, 1.2f, 0.5f, 101), 0.04f, 0.5f);
        Stereo.Saturate(boom, 1.5f);
        AddStereo(o, boom, 3.4f, 1.3f);
        return Finish(o, 0.93f, new Echo(0.3f, 0.35f, 0.5f), 0.2f);
    }
}
