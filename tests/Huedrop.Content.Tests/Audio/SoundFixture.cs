/*
 * Builds the game's sounds into one library and one mixer and shares them, with the build report,
 * among the test classes that join the xUnit collection. Clip looks a sound up in that shared
 * library, while Player makes its own mixer and scene, so playing there leaves the shared mixer
 * alone. The static helpers measure plain sample arrays and need no fixture.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio;

/// <summary>Every clip synthesised once for all the sound tests.</summary>
public sealed class SoundFixture
{
    public ContentLibrary Library { get; } = new();
    public AudioMixer Mixer { get; } = new();
    public SoundBuildReport Report { get; }

    public SoundFixture() => Report = SoundLibrary.Build(Library, Mixer);

    public AudioClip Clip(string name)
    {
        Assert.True(Library.Clips.TryGetValue(name, out var clip), $"no clip {name}");
        return clip!;
    }

    /// <summary>A loaded scene on a fresh mixer that has the game's groups, and a source on it in <paramref name="group"/>.</summary>
    public static (Scene scene, SoundSource source) Player(string group = AudioMixer.Music)
    {
        var mixer = new AudioMixer();
        SoundLibrary.AttachMixer(new ContentLibrary(), mixer);
        var scene = new Scene("sound test", new SceneServices { Mixer = mixer, Seed = 1 });
        scene.Load();
        var source = scene.Create("speaker").AddComponent(new SoundSource { Group = group });
        return (scene, source);
    }

    /// <summary>
    /// Max throws on an empty array, so no samples count as a peak of 0.
    /// </summary>
    public static float Peak(float[] s) => s.Length == 0 ? 0 : s.Max(MathF.Abs);

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Takes interleaved stereo: channel 0 sits at even indices, 1 at odd. Ten floats read from
    /// frame 2 give 5 - 2 = 3 frames; from must not exceed the frame count.
    /// </summary>
    public static float[] Channel(float[] interleaved, int channel, int from = 0, int count = int.MaxValue)
    {
        var frames = Math.Min(interleaved.Length / 2 - from, count);
        var c = new float[frames];
        for (var i = 0; i < frames; i++) c[i] = interleaved[2 * (from + i) + channel];
        return c;
    }
}

[CollectionDefinition(Name)]
public sealed class SoundCollection : ICollectionFixture<SoundFixture>
{
    public const string Name = "sounds";
}
