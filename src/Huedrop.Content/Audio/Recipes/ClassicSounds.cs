/*
 * Renders each sound into a new stereo buffer: layers of sweeps, noise and notes are mixed in at
 * times given in seconds, then Finish adds any echo, sets the peak level and fades the end. Finish
 * has to come last, because it works on the whole mix in place. The buffer length fixes the length
 * of the sound, so it must leave room for the last layer and its echo tail; anything beyond is
 * cut. Noise seeds are constants, which makes every render repeatable.
 */
using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>The classic game's timeline sounds: the opening swell, a hit, and the two endings.</summary>
internal static class ClassicSounds
{
    /// <summary>The opening: a rising wash and a swelling chord that lands on a chime.</summary>
    public static float[] Opening()
    {
        var o = Buffer(3.4f);
        Add(o, Riser(length: 2.0f, fromHz: 300, toHz: 6000, q: 1.2f, seed: 91), at: 0, gain: 0.5f, haas: 300);
        // The 1.7 s attack fills most of the 2.0 s hold, so the chord is at its fullest just
        // before the chime and kick at 2.0 s, which is also where the riser ends.
        var pad = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Triangle, Osc2Mix = 0.7f, Osc2Semis = 12, DetuneCents = 9, Cutoff = 1600,
            KeyTrack = 0.2f, Amp = new(1.7f, 1f, 0.9f, 0.45f), HalfRate = true,
        };
        var chord = Pitch.Chord("G3 D4 G4 B4");
        var tones = new Tone[chord.Length];
        // Pan follows the parity of the note number: D4 is even and goes to -0.3, while G3, G4 and
        // B4 are odd and go to 0.3. Transposing the chord by an odd interval swaps the sides.
        for (var i = 0; i < chord.Length; i++) tones[i] = new(chord[i], Hold: Samples(2.0f), At: 0, Gain: 0.3f, Pan: chord[i] % 2 == 0 ? -0.3f : 0.3f, Haas: 240);
        Play(o, pad, tones);
        var chime = new FmPatch { ModRatio = 3.5f, Index = 1.4f, IndexDecay = 0.1f, Partial2Mix = 0.3f, Amp = new(0.001f, 0.8f, 0, 0.5f) };
        Play(o, chime,
        [
            new(Pitch.Parse("G6"), Hold: Samples(0.3f), At: 2.0f, Gain: 0.45f, Pan: -0.2f),
            new(Pitch.Parse("D7"), Hold: Samples(0.3f), At: 2.06f, Gain: 0.35f, Pan: 0.2f),
        ]);
        Play(o, new DrumKit { KickHz = 50 }, Drum.Kick, variant: 0, at: 2.0f, gain: 0.6f);
        return Finish(o, peak: 0.85f, new Echo(Seconds: 0.25f, Feedback: 0.35f, Damp: 0.5f), echoSend: 0.25f);
    }

    /// <summary>A correct tap: two bright notes up a fifth.</summary>
    public static float[] Hit()
    {
        var o = Buffer(0.5f);
        var bell = new FmPatch { ModRatio = 2, Index = 1.6f, IndexDecay = 0.05f, Partial2Ratio = 4, Partial2Mix = 0.2f, Amp = new(0.001f, 0.25f, 0, 0.12f) };
        Play(o, bell,
        [
            new(Pitch.Parse("E6"), Hold: Samples(0.05f), At: 0, Gain: 0.6f, Pan: -0.15f),
            new(Pitch.Parse("B6"), Hold: Samples(0.1f), At: 0.06f, Gain: 0.6f, Pan: 0.15f),
        ]);
        // Starts at 0.06 s, together with the second note, so only the upper note gets the noise
        // edge.
        Add(o, NoiseBurst(length: 0.12f, FilterMode.High, fromHz: 8000, toHz: 10000, q: 0.7f, attack: 0.001f, decay: 0.03f, seed: 93), at: 0.06f, gain: 0.15f, pan: 0.3f);
        return Finish(o, peak: 0.85f, new Echo(Seconds: 0.1f, Feedback: 0.25f, Damp: 0.5f), echoSend: 0.2f);
    }

    /// <summary>The wrong tap: a short, harsh buzz that drops away.</summary>
    public static float[] WrongEnd()
    {
        var o = Buffer(0.8f);
        Add(o, Sweep(length: 0.75f, Wave.Square, fromHz: 120, toHz: 50, glide: 0.6f, attack: 0.002f, decay: 0.25f), at: 0, gain: 0.5f, pan: -0.2f);
        // Runs slightly sharp of the square layer, 127 Hz against 120 falling to 53 against 50, so
        // the two beat roughly 7 times a second at first and 3 at the end.
        Add(o, Sweep(length: 0.75f, Wave.Saw, fromHz: 127, toHz: 53, glide: 0.6f, attack: 0.002f, decay: 0.25f), at: 0, gain: 0.5f, pan: 0.2f);
        Add(o, NoiseBurst(length: 0.3f, FilterMode.Band, fromHz: 1500, toHz: 400, q: 1, attack: 0.001f, decay: 0.08f, seed: 95), at: 0, gain: 0.4f);
        return Finish(o, peak: 0.9f, drive: 2.5f);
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
        // Notes start 0.6 s apart and are held 0.55 s, so each release runs under the next note.
        // The last is held from 2.4 s to 3.4 s, right up to the explosion.
        for (var i = 0; i < phrase.Length; i++) line[i] = new(Pitch.Parse(phrase[i].note), Hold: Samples(phrase[i].length), At: phrase[i].at, Gain: 0.5f);
        Play(o, lead, line);
        var chords = new List<Tone>();
        foreach (var p in Pitch.Chord("A2 E3 A3 C4")) chords.Add(new(p, Hold: Samples(1.8f), At: 0, Gain: 0.15f, Haas: 200));
        // The second chord takes over at 1.8 s, when the first one's hold ends and the lead
        // reaches B4.
        foreach (var p in Pitch.Chord("F2 C3 F3 A3")) chords.Add(new(p, Hold: Samples(1.2f), At: 1.8f, Gain: 0.15f, Haas: 200));
        Play(o, pad, chords.ToArray());
        // The explosion is mixed in its own buffer so that the saturation below drives it alone
        // and leaves the lead and pad undistorted. Its 2.2 s placed at 3.4 s reach exactly the 5.6
        // s end of the sound.
        var boom = Buffer(2.2f);
        Add(boom, Sweep(length: 1.2f, Wave.Sine, fromHz: 110, toHz: 30, glide: 0.45f, attack: 0.002f, decay: 0.4f), at: 0, gain: 1.0f);
        Add(boom, NoiseBurst(length: 1.8f, FilterMode.Low, fromHz: 4500, toHz: 130, q: 0.8f, attack: 0.003f, decay: 0.45f, seed: 97), at: 0, gain: 0.9f, pan: -0.2f);
        // A different seed from the layer above keeps the two sides from carrying the same noise,
        // which would pull the rumble to the middle.
        Add(boom, NoiseBurst(length: 1.8f, FilterMode.Low, fromHz: 4000, toHz: 150, q: 0.8f, attack: 0.004f, decay: 0.42f, seed: 99), at: 0.01f, gain: 0.9f, pan: 0.2f);
        Add(boom, Crackle(length: 1.6f, density: 1.2f, decay: 0.5f, seed: 101), at: 0.04f, gain: 0.5f);
        Stereo.Saturate(boom, drive: 1.5f);
        AddStereo(o, boom, at: 3.4f, gain: 1.3f);
        return Finish(o, peak: 0.93f, new Echo(Seconds: 0.3f, Feedback: 0.35f, Damp: 0.5f), echoSend: 0.2f);
    }
}
