using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>The arena: fighters exploding and bumping, the level-start sting, joining and leaving, the ceremony.</summary>
internal static class ArenaSounds
{
    /// <summary>A fighter blowing up: punch, burst and crackle.</summary>
    public static float[] FighterExplode()
    {
        var o = Buffer(1.4f);
        Add(o, Sweep(length: 0.6f, Wave.Sine, fromHz: 150, toHz: 40, glide: 0.2f, attack: 0.001f, decay: 0.16f), at: 0, gain: 1.0f);
        Add(o, NoiseBurst(length: 1.2f, FilterMode.Low, fromHz: 6000, toHz: 180, q: 0.9f, attack: 0.001f, decay: 0.28f, seed: 61), at: 0, gain: 0.9f, pan: -0.15f);
        Add(o, NoiseBurst(length: 1.2f, FilterMode.Low, fromHz: 5000, toHz: 220, q: 0.9f, attack: 0.002f, decay: 0.25f, seed: 63), at: 0, gain: 0.9f, pan: 0.15f);
        Add(o, Crackle(length: 1.2f, density: 1.5f, decay: 0.35f, seed: 65), at: 0.03f, gain: 0.5f, pan: -0.3f);
        return Finish(o, peak: 0.93f, new Echo(Seconds: 0.17f, Feedback: 0.3f, Damp: 0.5f), echoSend: 0.2f, drive: 1.5f);
    }

    /// <summary>
    /// Two fighters knocking together; played at random pitches down to 0.3, so beside the thud it carries
    /// a knock in the upper mids that stays audible when the whole sound falls by almost two octaves.
    /// </summary>
    public static float[] FighterBump()
    {
        var o = Buffer(0.22f);
        // The thud ends at 340 Hz, so even at the lowest pitch of 0.3 its fundamental stays above 100 Hz.
        Add(o, Sweep(length: 0.2f, Wave.Sine, fromHz: 440, toHz: 340, glide: 0.05f, attack: 0.001f, decay: 0.05f), at: 0, gain: 0.8f);
        Add(o, Sweep(length: 0.12f, Wave.Triangle, fromHz: 1300, toHz: 900, glide: 0.04f, attack: 0.0005f, decay: 0.025f), at: 0, gain: 0.5f);
        Add(o, NoiseBurst(length: 0.08f, FilterMode.Band, fromHz: 2500, toHz: 1200, q: 2, attack: 0.0005f, decay: 0.01f, seed: 71), at: 0, gain: 0.7f);
        Add(o, Sweep(length: 0.15f, Wave.Square, fromHz: 520, toHz: 400, glide: 0.05f, attack: 0.0005f, decay: 0.03f), at: 0, gain: 0.18f);
        return Finish(o, peak: 0.85f, drive: 1.2f);
    }

    /// <summary>The level start: three countdown beeps and a brass hit with a cymbal.</summary>
    public static float[] LevelStart()
    {
        var o = Buffer(2.3f);
        var beep = new SynthPatch { Osc1 = Wave.Square, Cutoff = 4000, KeyTrack = 0, Amp = new(0.002f, 0.1f, 0.6f, 0.04f) };
        var e5 = Pitch.Parse("E5");
        // Three countdown beeps and the high one over the hit.
        Play(o, beep,
        [
            new(e5, Hold: Samples(0.1f), At: 0, Gain: 0.45f), new(e5, Hold: Samples(0.1f), At: 0.3f, Gain: 0.45f), new(e5, Hold: Samples(0.1f), At: 0.6f, Gain: 0.45f),
            new(Pitch.Parse("A5"), Hold: Samples(0.5f), At: 0.9f, Gain: 0.35f),
        ]);
        var brass = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.8f, DetuneCents = 12, Cutoff = 900, KeyTrack = 0.3f,
            FilterEnvOctaves = 2, FilterDecay = 0.25f, Amp = new(0.01f, 0.4f, 0.7f, 0.35f), VibratoCents = 10,
        };
        var chord = Pitch.Chord("A3 E4 A4 C#5 E5");
        var tones = new Tone[chord.Length];
        for (var i = 0; i < chord.Length; i++) tones[i] = new(chord[i], Hold: Samples(0.7f), At: 0.9f, Gain: 0.35f, Pan: chord[i] % 2 == 0 ? -0.2f : 0.2f, Haas: 150);
        Play(o, brass, tones);
        var kit = new DrumKit { TomHz = 90 };
        Play(o, kit, Drum.Timpani, variant: 0, at: 0.9f, gain: 0.8f);
        Play(o, kit, Drum.Crash, variant: 0, at: 0.9f, gain: 0.5f, pan: 0.3f);
        return Finish(o, peak: 0.9f, new Echo(Seconds: 0.2f, Feedback: 0.3f, Damp: 0.5f), echoSend: 0.2f);
    }

    /// <summary>
    /// A player taking a seat: a rising arpeggio, each seat with its own timbre, key, register and pace, placed
    /// toward its side of the screen.
    /// </summary>
    public static float[] Join(int player)
    {
        player = Math.Clamp(player, 0, 3);
        var o = Buffer(0.8f);
        Instrument voice = player switch
        {
            // blue: a bright chip pulse, high and quick
            0 => new SynthPatch { Osc1 = Wave.Pulse, PulseWidth = 0.25f, Cutoff = 6000, KeyTrack = 0, Amp = new(0.002f, 0.1f, 0.35f, 0.06f) },
            // red: a warm filtered saw, low
            1 => new SynthPatch
            {
                Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.6f, DetuneCents = 12, Cutoff = 700, KeyTrack = 0.3f,
                FilterEnvOctaves = 2, FilterDecay = 0.1f, Amp = new(0.003f, 0.18f, 0.5f, 0.1f),
            },
            // green: a glassy bell, very high
            2 => new FmPatch { ModRatio = 3.5f, Index = 2.5f, IndexDecay = 0.05f, Amp = new(0.001f, 0.3f, 0, 0.15f) },
            // yellow: a round organ, middle, unhurried
            _ => new SynthPatch
            {
                Osc1 = Wave.Sine, Osc2 = Wave.Sine, Osc2Mix = 0.5f, Osc2Semis = 12, DetuneCents = 0, SubMix = 0.3f,
                Cutoff = 5000, KeyTrack = 0, Amp = new(0.01f, 0.3f, 0.7f, 0.12f), VibratoCents = 25, VibratoDelay = 0.05f, VibratoRate = 7,
            },
        };
        string[] keys = ["C6 E6 G6 C7", "D3 A3 D4 F#4", "E6 B6 E7 G#7", "F4 A4 C5 F5"];
        float[] step = [0.05f, 0.09f, 0.06f, 0.11f];
        var notes = Pitch.Chord(keys[player]);
        var pan = player % 2 == 0 ? -0.45f : 0.45f;
        var tones = new Tone[notes.Length];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            tones[i] = new(notes[i], Hold: Samples(last ? 0.25f : step[player]), At: i * step[player], Gain: last ? 0.55f : 0.45f, Pan: pan);
        }
        Play(o, voice, tones);
        return Finish(o, peak: 0.85f, new Echo(Seconds: 0.11f, Feedback: 0.3f, Damp: 0.5f), echoSend: 0.3f);
    }

    /// <summary>A player leaving the line-up: a falling two-note bloop.</summary>
    public static float[] Leave()
    {
        var o = Buffer(0.5f);
        Add(o, Sweep(length: 0.2f, Wave.Triangle, fromHz: Osc.MidiToHz(Pitch.Parse("G5")), toHz: Osc.MidiToHz(Pitch.Parse("E5")), glide: 0.05f, attack: 0.003f, decay: 0.08f), at: 0, gain: 0.6f);
        Add(o, Sweep(length: 0.35f, Wave.Triangle, fromHz: Osc.MidiToHz(Pitch.Parse("D5")), toHz: Osc.MidiToHz(Pitch.Parse("G4")), glide: 0.18f, attack: 0.003f, decay: 0.12f), at: 0.13f, gain: 0.6f);
        Add(o, Sweep(length: 0.35f, Wave.Sine, fromHz: Osc.MidiToHz(Pitch.Parse("D4")), toHz: Osc.MidiToHz(Pitch.Parse("G3")), glide: 0.18f, attack: 0.003f, decay: 0.12f), at: 0.13f, gain: 0.4f);
        return Finish(o, peak: 0.8f, new Echo(Seconds: 0.12f, Feedback: 0.25f, Damp: 0.5f), echoSend: 0.2f);
    }

    /// <summary>One step of the ranking ceremony: a drum hit under a bright chime.</summary>
    public static float[] CeremonyStep()
    {
        var o = Buffer(1.3f);
        var kit = new DrumKit { TomHz = 110 };
        Play(o, kit, Drum.Timpani, variant: 1, at: 0, gain: 0.9f);
        Play(o, kit, Drum.OpenHat, variant: 1, at: 0, gain: 0.25f, pan: 0.3f);
        var chime = new FmPatch { ModRatio = 3.5f, Index = 1.5f, IndexDecay = 0.15f, Partial2Ratio = 2, Partial2Mix = 0.3f, Amp = new(0.001f, 0.6f, 0, 0.4f) };
        var notes = Pitch.Chord("C6 E6 G6");
        var tones = new Tone[notes.Length];
        for (var i = 0; i < notes.Length; i++) tones[i] = new(notes[i], Hold: Samples(0.2f), At: 0.02f + i * 0.03f, Gain: 0.4f, Pan: (i - 1) * 0.4f);
        Play(o, chime, tones);
        return Finish(o, peak: 0.9f, new Echo(Seconds: 0.18f, Feedback: 0.35f, Damp: 0.5f), echoSend: 0.3f);
    }
}
