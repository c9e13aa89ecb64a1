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
        Play(o, ping, [new(Pitch.Parse("B6"), 200, 0, 0.8f), new(Pitch.Parse("F#7"), 150, 0.004f, 0.35f, 0.2f)]);
        Add(o, Sweep(0.05f, Wave.Triangle, 900, 600, 0.03f, 0.0005f, 0.012f), 0, 0.4f);
        Add(o, NoiseBurst(0.02f, FilterMode.High, 6000, 4000, 0.8f, 0.0003f, 0.002f, 11), 0, 0.5f);
        return Finish(o, 0.85f);
    }

    /// <summary>The tap on an armed glass: a bright falling zap.</summary>
    public static float[] Fire()
    {
        var o = Buffer(0.3f);
        Add(o, Sweep(0.25f, Wave.Square, 1900, 320, 0.14f, 0.001f, 0.07f), 0, 0.45f);
        Add(o, Sweep(0.25f, Wave.Sine, 2400, 500, 0.12f, 0.001f, 0.06f), 0, 0.5f, 0, 90);
        Add(o, NoiseBurst(0.08f, FilterMode.Band, 5000, 1500, 1.5f, 0.0005f, 0.02f, 23), 0, 0.6f);
        return Finish(o, 0.8f, new Echo(0.09f, 0.25f, 0.5f), 0.25f);
    }

    /// <summary>A small glass bursting: a thump, a crack and flying shards.</summary>
    public static float[] Explode()
    {
        var o = Buffer(1.0f);
        Add(o, Sweep(0.3f, Wave.Sine, 160, 45, 0.12f, 0.001f, 0.09f), 0, 0.9f);
        Add(o, NoiseBurst(0.5f, FilterMode.High, 3500, 1800, 0.7f, 0.0005f, 0.07f, 31), 0, 0.8f);
        Add(o, NoiseBurst(0.35f, FilterMode.Band, 900, 300, 1.0f, 0.001f, 0.06f, 37), 0, 0.5f);
        Shards(o, 16, 0.35f, 2200, 6500, 0.35f, 41);
        return Finish(o, 0.92f, new Echo(0.13f, 0.3f, 0.5f), 0.2f, 1.4f);
    }

    /// <summary>The central glass breaking: a deep boom, a long rumble, many shards and crackle.</summary>
    public static float[] CentralExplode()
    {
        var o = Buffer(2.6f);
        Add(o, Sweep(1.4f, Wave.Sine, 120, 28, 0.5f, 0.002f, 0.45f), 0, 1.0f);
        Add(o, Sweep(0.6f, Wave.Triangle, 240, 60, 0.3f, 0.002f, 0.15f), 0, 0.4f);
        Add(o, NoiseBurst(2.2f, FilterMode.Low, 5000, 120, 0.8f, 0.003f, 0.55f, 51), 0, 0.9f, -0.2f);
        Add(o, NoiseBurst(2.2f, FilterMode.Low, 4000, 140, 0.8f, 0.005f, 0.5f, 53), 0.01f, 0.9f, 0.2f);
        Add(o, NoiseBurst(0.6f, FilterMode.High, 3000, 1500, 0.7f, 0.0005f, 0.1f, 55), 0, 0.7f);
        Add(o, Crackle(2.0f, 1.2f, 0.6f, 57), 0.05f, 0.6f, 0.3f);
        Shards(o, 28, 0.8f, 1800, 7000, 0.3f, 59);
        return Finish(o, 0.95f, new Echo(0.21f, 0.35f, 0.55f), 0.25f, 1.6f);
    }
}
