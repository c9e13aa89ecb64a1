namespace Huedrop.Engine;

/// <summary>A sound: float PCM, interleaved stereo at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 48000;

    public string Name { get; } = name;

    /// <summary>Interleaved left/right samples, −1..1.</summary>
    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public int Frames => Samples.Length / 2;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => Name;
}
