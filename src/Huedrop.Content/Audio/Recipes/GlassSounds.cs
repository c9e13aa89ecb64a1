/*
 * Builds the glass effects by stacking short layers in one stereo buffer: a pitched body, filtered
 * noise for the crack, and FM pings for the glassy ring. Layers go in at offsets in seconds, and
 * Finish then sets the level of the whole mix, so relative gains matter and absolute ones do not,
 * except where a drive value makes the saturation depend on them. Shards writes straight into the
 * buffer, so it must run before Finish.
 */
using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>The small and central glasses: arming click, fire tap, explosions.</summary>
internal static class GlassSounds
{
    /// <summary>A glassy tick; played at pitch 1 when arming and 0.5 (an octave down, longer) when disarming.</summary>
    public static float[] Arm()
    {
        var o = Buffer(0.16f);
        var ping = new FmPatch { ModRatio = 1.5f, Index = 2.2f, IndexDecay = 0.02f, Amp = new(0.0005f, 0.045f, 0, 0.03f) };
        // Hold is counted in samples, not seconds, so 200 and 150 are only a few milliseconds; the
        // ring comes from the release. The upper note, a fifth higher, follows 4 ms later.
        Play(o, ping, [new(Pitch.Parse("B6"), Hold: 200, At: 0, Gain: 0.8f), new(Pitch.Parse("F#7"), Hold: 150, At: 0.004f, Gain: 0.35f, Pan: 0.2f)]);
        Add(o, Sweep(length: 0.05f, Wave.Triangle, fromHz: 900, toHz: 600, glide: 0.03f, attack: 0.0005f, decay: 0.012f), at: 0, gain: 0.4f);
        Add(o, NoiseBurst(length: 0.02f, FilterMode.High, fromHz: 6000, toHz: 4000, q: 0.8f, attack: 0.0003f, decay: 0.002f, seed: 11), at: 0, gain: 0.5f);
        return Finish(o, peak: 0.85f);
    }

    /// <summary>The tap on an armed glass: a bright falling zap.</summary>
    public static float[] Fire()
    {
        var o = Buffer(0.3f);
        Add(o, Sweep(length: 0.25f, Wave.Square, fromHz: 1900, toHz: 320, glide: 0.14f, attack: 0.001f, decay: 0.07f), at: 0, gain: 0.45f);
        // Only this layer has its right channel delayed, by 90 samples, which widens the sine
        // while the square and the noise stay centred.
        Add(o, Sweep(length: 0.25f, Wave.Sine, fromHz: 2400, toHz: 500, glide: 0.12f, attack: 0.001f, decay: 0.06f), at: 0, gain: 0.5f, haas: 90);
        Add(o, NoiseBurst(length: 0.08f, FilterMode.Band, fromHz: 5000, toHz: 1500, q: 1.5f, attack: 0.0005f, decay: 0.02f, seed: 23), at: 0, gain: 0.6f);
        return Finish(o, peak: 0.8f, new Echo(Seconds: 0.09f, Feedback: 0.25f, Damp: 0.5f), echoSend: 0.25f);
    }

    /// <summary>A small glass bursting: a thump, a crack and flying shards.</summary>
    public static float[] Explode()
    {
        var o = Buffer(1.0f);
        Add(o, Sweep(length: 0.3f, Wave.Sine, fromHz: 160, toHz: 45, glide: 0.12f, attack: 0.001f, decay: 0.09f), at: 0, gain: 0.9f);
        Add(o, NoiseBurst(length: 0.5f, FilterMode.High, fromHz: 3500, toHz: 1800, q: 0.7f, attack: 0.0005f, decay: 0.07f, seed: 31), at: 0, gain: 0.8f);
        Add(o, NoiseBurst(length: 0.35f, FilterMode.Band, fromHz: 900, toHz: 300, q: 1.0f, attack: 0.001f, decay: 0.06f, seed: 37), at: 0, gain: 0.5f);
        // Start times are 0.35 s times a random number to the power 1.6, so a middling draw of 0.5
        // lands at about 0.12 s and the pings crowd towards the burst. Later pings are also
        // quieter, down to 40% at the far end.
        Shards(o, count: 16, within: 0.35f, lowHz: 2200, highHz: 6500, gain: 0.35f, seed: 41);
        return Finish(o, peak: 0.92f, new Echo(Seconds: 0.13f, Feedback: 0.3f, Damp: 0.5f), echoSend: 0.2f, drive: 1.4f);
    }

    /// <summary>The central glass breaking: a deep boom, a long rumble, many shards and crackle.</summary>
    public static float[] CentralExplode()
    {
        var o = Buffer(2.6f);
        Add(o, Sweep(length: 1.4f, Wave.Sine, fromHz: 120, toHz: 28, glide: 0.5f, attack: 0.002f, decay: 0.45f), at: 0, gain: 1.0f);
        Add(o, Sweep(length: 0.6f, Wave.Triangle, fromHz: 240, toHz: 60, glide: 0.3f, attack: 0.002f, decay: 0.15f), at: 0, gain: 0.4f);
        Add(o, NoiseBurst(length: 2.2f, FilterMode.Low, fromHz: 5000, toHz: 120, q: 0.8f, attack: 0.003f, decay: 0.55f, seed: 51), at: 0, gain: 0.9f, pan: -0.2f);
        // Its own seed, a 10 ms delay and the opposite pan set this rumble apart from the one
        // above, so the pair sounds wide.
        Add(o, NoiseBurst(length: 2.2f, FilterMode.Low, fromHz: 4000, toHz: 140, q: 0.8f, attack: 0.005f, decay: 0.5f, seed: 53), at: 0.01f, gain: 0.9f, pan: 0.2f);
        Add(o, NoiseBurst(length: 0.6f, FilterMode.High, fromHz: 3000, toHz: 1500, q: 0.7f, attack: 0.0005f, decay: 0.1f, seed: 55), at: 0, gain: 0.7f);
        // Begins at about 1.2 clicks a millisecond and thins with the 0.6 s decay, to about 0.44
        // after 0.6 s.
        Add(o, Crackle(length: 2.0f, density: 1.2f, decay: 0.6f, seed: 57), at: 0.05f, gain: 0.6f, pan: 0.3f);
        Shards(o, count: 28, within: 0.8f, lowHz: 1800, highHz: 7000, gain: 0.3f, seed: 59);
        return Finish(o, peak: 0.95f, new Echo(Seconds: 0.21f, Feedback: 0.35f, Damp: 0.55f), echoSend: 0.25f, drive: 1.6f);
    }
}
