using static Huedrop.Content.Audio.SfxKit;

namespace Huedrop.Content.Audio;

/// <summary>Menu buttons and the title creature.</summary>
internal static class InterfaceSounds
{
    /// <summary>A soft press: a click, a small pitched blip and its answer a fifth up, so it reads as "done" over the music.</summary>
    public static float[] ButtonPress()
    {
        var o = Buffer(0.22f);
        Add(o, NoiseBurst(length: 0.02f, FilterMode.Band, fromHz: 3200, toHz: 2500, q: 1.5f, attack: 0.0003f, decay: 0.003f, seed: 81), at: 0, gain: 0.6f);
        Add(o, Sweep(length: 0.12f, Wave.Sine, fromHz: 1250, toHz: 1050, glide: 0.02f, attack: 0.0008f, decay: 0.04f), at: 0, gain: 0.6f);
        Add(o, Sweep(length: 0.1f, Wave.Sine, fromHz: 320, toHz: 220, glide: 0.03f, attack: 0.0008f, decay: 0.035f), at: 0, gain: 0.5f);
        Add(o, Sweep(length: 0.14f, Wave.Triangle, fromHz: 1575, toHz: 1575, glide: 0.01f, attack: 0.002f, decay: 0.05f), at: 0.05f, gain: 0.35f);
        return Finish(o, peak: 0.6f);
    }

    /// <summary>The title creature, tapped: a cute two-part chirp ("bwee-oop").</summary>
    public static float[] TitleTap()
    {
        var o = Buffer(0.4f);
        Add(o, Sweep(length: 0.14f, Wave.Sine, fromHz: 620, toHz: 1500, glide: 0.09f, attack: 0.004f, decay: 0.08f, vibratoHz: 18, vibratoSemis: 0.4f), at: 0, gain: 0.7f);
        Add(o, Sweep(length: 0.14f, Wave.Triangle, fromHz: 1240, toHz: 3000, glide: 0.09f, attack: 0.004f, decay: 0.06f, vibratoHz: 18, vibratoSemis: 0.4f), at: 0, gain: 0.12f);
        Add(o, Sweep(length: 0.22f, Wave.Sine, fromHz: 1400, toHz: 820, glide: 0.12f, attack: 0.006f, decay: 0.07f, vibratoHz: 22, vibratoSemis: 0.5f), at: 0.12f, gain: 0.7f);
        Add(o, Sweep(length: 0.22f, Wave.Triangle, fromHz: 2800, toHz: 1640, glide: 0.12f, attack: 0.006f, decay: 0.05f, vibratoHz: 22, vibratoSemis: 0.5f), at: 0.12f, gain: 0.1f);
        return Finish(o, peak: 0.8f, new Echo(Seconds: 0.09f, Feedback: 0.2f, Damp: 0.5f), echoSend: 0.15f);
    }
}
