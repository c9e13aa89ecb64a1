namespace Huedrop.Engine.Tests.Audio;

/// <summary>A loaded scene with a mixer, clips made from formulas, and helpers to render through it.</summary>
public sealed class AudioFixture
{
    public const int Rate = AudioMixer.SampleRate;

    public Engine.Scene Scene { get; }
    public AudioMixer Mixer => Scene.Mixer;

    public AudioFixture(bool limited = false)
    {
        Scene = new Engine.Scene("audio", new SceneServices { Seed = 1 });
        Scene.Load();
        // Sample-for-sample comparisons: the master's limiter (and its look-ahead delay) is tested on its own.
        Mixer.LimitMaster = limited;
    }

    /// <summary>A new object in the scene carrying a source that plays <paramref name="clip"/>.</summary>
    public SoundSource Source(AudioClip? clip, string group = AudioMixer.Sfx, string name = "speaker")
    {
        var o = Scene.Create(name);
        return o.AddComponent(new SoundSource { Clip = clip, Group = group });
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="block"/>, as a host would; returns them interleaved.</summary>
    public float[] Render(int frames, int block = 512)
    {
        var all = new float[2 * frames];
        for (var at = 0; at < frames; at += block)
        {
            var n = Math.Min(block, frames - at);
            Mixer.Render(all.AsSpan(2 * at, 2 * n));
        }
        return all;
    }

    /// <summary>Stereo clip of a formula over time in seconds (the same on both channels).</summary>
    public static AudioClip Clip(string name, float seconds, Func<float, float> wave)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[2 * frames];
        for (var i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = wave((float)i / Rate);
        return new AudioClip(name, s);
    }

    public static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f) =>
        Clip($"sine{hz}", seconds, t => amplitude * MathF.Sin(2 * MathF.PI * hz * t));

    public static float[] Left(float[] interleaved)
    {
        var l = new float[interleaved.Length / 2];
        for (var i = 0; i < l.Length; i++) l[i] = interleaved[2 * i];
        return l;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    public static float MaxJump(ReadOnlySpan<float> mono)
    {
        var m = 0f;
        for (var i = 1; i < mono.Length; i++) m = MathF.Max(m, MathF.Abs(mono[i] - mono[i - 1]));
        return m;
    }
}
