using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>Menu buttons and the title creature.</summary>
internal static class InterfaceSounds
{
    /// <summary>A soft, short press: a click with a small pitched blip.</summary>
    public static float[] ButtonPress()
    {
        var o = Buffer(0.1f);
        Add(o, NoiseBurst(0.02f, FilterMode.Band, 3200, 2500, 1.5f, 0.0003f, 0.003f, 81), 0, 0.6f);
        Add(o, Sweep(0.08f, Wave.Sine, 1250, 1050, 0.02f, 0.0008f, 0.018f), 0, 0.6f);
        Add(o, Sweep(0.06f, Wave.Sine, 320, 220, 0.03f, 0.0008f, 0.015f), 0, 0.5f);
        return Finish(o, 0.6f);
    }

    /// <summary>The title creature, tapped: a cute two-part chirp ("bwee-oop").</summary>
    public static float[] TitleTap()
    {
        var o = Buffer(0.4f);
        Add(o, Sweep(0.14f, Wave.Sine, 620, 1500, 0.09f, 0.004f, 0.08f, 18, 0.4f), 0, 0.7f);
        Add(o, Sweep(0.14f, Wave.Triangle, 1240, 3000, 0.09f, 0.004f, 0.06f, 18, 0.4f), 0, 0.12f);
        Add(o, Sweep(0.22f, Wave.Sine, 1400, 820, 0.12f, 0.006f, 0.07f, 22, 0.5f), 0.12f, 0.7f);
        Add(o, Sweep(0.22f, Wave.Triangle, 2800, 1640, 0.12f, 0.006f, 0.05f, 22, 0.5f), 0.12f, 0.1f);
        return Finish(o, 0.8f, new Echo(0.09f, 0.2f, 0.5f), 0.15f);
    }
}
