namespace Huedrop.Engine;

/// <summary>
/// A sound: PCM made from float samples, interleaved stereo at <see cref="SampleRate"/>. A long clip made
/// whole is kept as 16-bit samples scaled to its own peak, which halves its memory and is far below what
/// anyone hears; a short one stays float. Music is rather <see cref="Streamed"/>: made a block at a time as it
/// plays, from what it is made of. A clip may instead be made of
/// <see cref="Layers"/> (stems), each routed to its own mixer group and all played in sync by one source;
/// its <see cref="Samples"/> then hold the plain sum of the layers, for tools that want one signal, unless
/// it is a <see cref="LoopOfLayers"/>, whose layers loop each on its own length and which keeps no sum.
/// </summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 48000;

    /// <summary>Clips of at least this many seconds are kept as 16-bit samples.</summary>
    public const float CompactSeconds = 5;

    readonly float[]? _float = IsLong(samples, sampleRate) ? null : samples;
    readonly (short[]? Pcm, float Scale) _pcm16 = IsLong(samples, sampleRate) ? ToPcm16(samples) : default;

    /// <summary>A clip made of layers; they must share one sample rate and are padded to the longest.</summary>
    public AudioClip(string name, IReadOnlyList<AudioLayer> layers)
        : this(name, Mixdown(layers), layers.Count > 0 ? layers[0].Clip.SampleRate : DefaultRate)
    {
        Layers = layers;
    }

    /// <summary>
    /// A clip made of layers whose plain sum the caller has already made (a sound library that mixes while it
    /// levels), so it is not summed again; it must be as long as the longest layer.
    /// </summary>
    public AudioClip(string name, IReadOnlyList<AudioLayer> layers, float[] mixdown)
        : this(name, CheckMixdown(layers, mixdown), layers.Count > 0 ? layers[0].Clip.SampleRate : DefaultRate)
    {
        Layers = layers;
    }

    /// <summary>A clip whose samples <paramref name="stream"/> makes as it plays.</summary>
    public AudioClip(string name, StreamedAudio stream, int sampleRate = DefaultRate)
        : this(name, [], sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Streamed = stream;
        Frames = stream.Frames;
    }

    public string Name { get; } = name;

    /// <summary>What makes the samples of a streamed clip; null for one kept whole.</summary>
    public StreamedAudio? Streamed { get; }

    /// <summary>
    /// Interleaved left/right samples, −1..1: the very array of a short clip; for a long or streamed one a new
    /// array each time, the whole clip (tools and tests; playback reads the clip directly).
    /// </summary>
    public float[] Samples => Streamed?.RenderAll() ?? _float ?? Expand(_pcm16.Pcm!, _pcm16.Scale);

    /// <summary>Bytes of sample data the clip itself holds (its layers' own not counted; for a stream, what it makes its samples from).</summary>
    public long SampleBytes => Streamed is not null ? Streamed.SourceBytes : _float is not null ? 4L * _float.Length : 2L * (_pcm16.Pcm?.Length ?? 0);

    /// <summary>Reads the clip's own samples as the resampler does.</summary>
    internal void Read(int frames, double pos, double step, bool loop, float[] dst, int n)
    {
        if (Streamed is not null) Streamed.Read(frames, pos, step, loop, dst, n);
        else if (_float is not null) Resampler.Read(_float, 1f, frames, pos, step, loop, dst, n);
        else Resampler.Read(_pcm16.Pcm!, _pcm16.Scale, frames, pos, step, loop, dst, n);
    }

    static bool IsLong(float[] samples, int rate) => samples.Length >= 2 * CompactSeconds * rate;

    // Scaled to the clip's own peak, so a loud clip is not clipped and a quiet one keeps its resolution.
    static (short[], float) ToPcm16(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (!(peak > 0) || !float.IsFinite(peak)) peak = 1;
        var toShort = 32767f / peak;
        var pcm = GC.AllocateUninitializedArray<short>(samples.Length);
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * toShort), -32767, 32767);
        return (pcm, peak / 32767f);
    }

    static float[] Expand(short[] pcm, float scale)
    {
        var f = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) f[i] = pcm[i] * scale;
        return f;
    }

    public int SampleRate { get; } = sampleRate;

    /// <summary>The stems a source plays instead of <see cref="Samples"/>; empty for a plain clip.</summary>
    public IReadOnlyList<AudioLayer> Layers { get; } = [];

    public bool HasLayers => Layers.Count > 0;

    public int Frames { get; } = samples.Length / 2;

    /// <summary>
    /// A loop made of layers that each loop on their own length (a long base under shorter parts, say); the
    /// loop is as long as the longest. It keeps no summed signal of its own (<see cref="Samples"/> is empty):
    /// <see cref="MixDown"/> makes one when a tool wants it.
    /// </summary>
    public static AudioClip LoopOfLayers(string name, IReadOnlyList<AudioLayer> layers) => new(name, layers, ownLengths: true);

    AudioClip(string name, IReadOnlyList<AudioLayer> layers, bool ownLengths)
        : this(name, [], layers.Count > 0 ? layers[0].Clip.SampleRate : DefaultRate)
    {
        var frames = 0;
        foreach (var l in layers)
        {
            if (l.Clip.HasLayers) throw new ArgumentException($"layer {l.Clip.Name} has layers of its own", nameof(layers));
            if (l.Clip.SampleRate != layers[0].Clip.SampleRate) throw new ArgumentException("layers differ in sample rate", nameof(layers));
            frames = Math.Max(frames, l.Clip.Frames);
        }
        Layers = layers;
        Frames = frames;
        LayersLoop = ownLengths;
    }

    /// <summary>Each layer loops on its own length when the clip plays as a loop.</summary>
    public bool LayersLoop { get; }

    /// <summary>One signal of the whole clip: its samples, or for a loop of layers their sum, each going round on its own length.</summary>
    public float[] MixDown()
    {
        if (!LayersLoop) return Samples;
        var mix = new float[2 * Frames];
        foreach (var l in Layers)
        {
            var s = l.Clip.Samples;
            var n = l.Clip.Frames * 2;
            if (n == 0) continue;
            for (var i = 0; i < mix.Length; i++) mix[i] += s[i % n];
        }
        return mix;
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => Name;

    static float[] CheckMixdown(IReadOnlyList<AudioLayer> layers, float[] mixdown)
    {
        var length = 0;
        foreach (var l in layers)
        {
            if (l.Clip.HasLayers) throw new ArgumentException($"layer {l.Clip.Name} has layers of its own", nameof(layers));
            if (l.Clip.SampleRate != layers[0].Clip.SampleRate) throw new ArgumentException("layers differ in sample rate", nameof(layers));
            length = Math.Max(length, l.Clip.Samples.Length & ~1);
        }
        if (mixdown.Length != length) throw new ArgumentException($"mixdown holds {mixdown.Length} samples, the longest layer {length}", nameof(mixdown));
        return mixdown;
    }

    static float[] Mixdown(IReadOnlyList<AudioLayer> layers)
    {
        var length = 0;
        foreach (var l in layers)
        {
            if (l.Clip.HasLayers) throw new ArgumentException($"layer {l.Clip.Name} has layers of its own", nameof(layers));
            if (l.Clip.SampleRate != layers[0].Clip.SampleRate) throw new ArgumentException("layers differ in sample rate", nameof(layers));
            length = Math.Max(length, l.Clip.Samples.Length & ~1);
        }
        var mix = new float[length];
        foreach (var l in layers)
        {
            var s = l.Clip.Samples;
            for (var i = 0; i < (s.Length & ~1); i++) mix[i] += s[i];
        }
        return mix;
    }
}
