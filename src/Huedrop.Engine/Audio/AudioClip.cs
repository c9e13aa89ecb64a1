namespace Huedrop.Engine;

/// <summary>
/// A sound: PCM made from float samples, interleaved stereo at <see cref="SampleRate"/>. A long clip made
/// whole is kept as 16-bit samples scaled to its own peak, which halves its memory and is far below what
/// anyone hears; a short one stays float. Music is rather <see cref="Streamed"/>: made a block at a time as it
/// plays, from what it is made of. A clip may instead be made of
/// <see cref="Layers"/> (stems), each routed to its own mixer group and all played in sync by one source;
/// its <see cref="Samples"/> then hold the plain sum of the layers, for tools that want one signal, unless
/// it is a <see cref="LoopOfLayers"/>, whose layers loop each on its own length and which keeps no sum.
/// A clip may also be handed out before its sound exists (<see cref="Pending"/>) and be given it later.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultRate = 48000;

    /// <summary>Clips of at least this many seconds are kept as 16-bit samples.</summary>
    public const float CompactSeconds = 5;

    // What the clip plays. A clip is made with it, or (pending) is given it once, from another thread.
    sealed class Body
    {
        public float[]? Float;
        public short[]? Pcm;
        public float Scale;
        public StreamedAudio? Streamed;
        public IReadOnlyList<AudioLayer> Layers = [];
        public int Frames;
        public bool LayersLoop;
    }

    Body? _body;
    // Set for a pending clip only: the lock its readers wait on and what it tells before the first wait.
    readonly object? _gate;
    readonly Action<AudioClip>? _waiting;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        _body = FromSamples(samples, sampleRate);
    }

    AudioClip(string name, int sampleRate, Body? body, Action<AudioClip>? waiting)
    {
        Name = name;
        SampleRate = sampleRate;
        _body = body;
        if (body is null) _gate = new object();
        _waiting = waiting;
    }

    /// <summary>A clip made of layers; they must share one sample rate and are padded to the longest.</summary>
    public AudioClip(string name, IReadOnlyList<AudioLayer> layers)
        : this(name, Mixdown(layers), RateOf(layers))
    {
        _body!.Layers = layers;
    }

    /// <summary>
    /// A clip made of layers whose plain sum the caller has already made (a sound library that mixes while it
    /// levels), so it is not summed again; it must be as long as the longest layer.
    /// </summary>
    public AudioClip(string name, IReadOnlyList<AudioLayer> layers, float[] mixdown)
        : this(name, CheckMixdown(layers, mixdown), RateOf(layers))
    {
        _body!.Layers = layers;
    }

    /// <summary>A clip whose samples <paramref name="stream"/> makes as it plays.</summary>
    public AudioClip(string name, StreamedAudio stream, int sampleRate = DefaultRate)
        : this(name, [], sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _body!.Streamed = stream;
        _body.Frames = stream.Frames;
    }

    /// <summary>
    /// A clip whose sound is still being made elsewhere: it can be handed out and played now, and
    /// <see cref="Publish"/> gives it its sound once made (from any thread). Whatever needs the sound before that
    /// (a source mixing it, its length) waits for it on its own thread, after calling <paramref name="waiting"/>
    /// once, so it gets the same samples whenever they are made.
    /// </summary>
    public static AudioClip Pending(string name, Action<AudioClip>? waiting = null, int sampleRate = DefaultRate) =>
        new(name, sampleRate, body: null, waiting);

    /// <summary>False while a <see cref="Pending"/> clip waits for its sound.</summary>
    public bool IsMade => Volatile.Read(ref _body) is not null;

    /// <summary>Why a pending clip plays silence: its making failed (null when it did not).</summary>
    public string? Failure { get; private set; }

    /// <summary>Gives a <see cref="Pending"/> clip the sound of <paramref name="made"/> (same name and rate); once.</summary>
    public void Publish(AudioClip made)
    {
        ArgumentNullException.ThrowIfNull(made);
        if (made.Name != Name || made.SampleRate != SampleRate)
            throw new ArgumentException($"clip {made.Name} at {made.SampleRate} Hz cannot stand for {Name} at {SampleRate} Hz", nameof(made));
        Fill(made.Data, failure: null);
    }

    /// <summary>A <see cref="Pending"/> clip whose making failed plays a moment of silence instead, and says why in <see cref="Failure"/>.</summary>
    public void PublishSilence(string failure) => Fill(FromSamples(new float[2 * 480], SampleRate), failure);

    void Fill(Body body, string? failure)
    {
        if (_gate is null) throw new InvalidOperationException($"clip {Name} was made when it was created");
        lock (_gate)
        {
            if (_body is not null) throw new InvalidOperationException($"clip {Name} is made already");
            Failure = failure;
            Volatile.Write(ref _body, body);
            Monitor.PulseAll(_gate);
        }
    }

    int _told;

    Body Data => Volatile.Read(ref _body) ?? WaitForBody();

    Body WaitForBody()
    {
        if (Interlocked.Exchange(ref _told, 1) == 0) _waiting?.Invoke(this);
        lock (_gate!)
        {
            while (_body is null) Monitor.Wait(_gate);
            return _body;
        }
    }

    static Body FromSamples(float[] samples, int rate)
    {
        var body = new Body { Frames = samples.Length / 2 };
        if (IsLong(samples, rate)) (body.Pcm, body.Scale) = ToPcm16(samples);
        else body.Float = samples;
        return body;
    }

    static int RateOf(IReadOnlyList<AudioLayer> layers) => layers.Count > 0 ? layers[0].Clip.SampleRate : DefaultRate;

    public string Name { get; }

    /// <summary>What makes the samples of a streamed clip; null for one kept whole.</summary>
    public StreamedAudio? Streamed => Data.Streamed;

    /// <summary>
    /// Interleaved left/right samples, −1..1: the very array of a short clip; for a long or streamed one a new
    /// array each time, the whole clip (tools and tests; playback reads the clip directly).
    /// </summary>
    public float[] Samples
    {
        get
        {
            var b = Data;
            return b.Streamed?.RenderAll() ?? b.Float ?? Expand(b.Pcm!, b.Scale);
        }
    }

    /// <summary>Bytes of sample data the clip itself holds (its layers' own not counted; for a stream, what it makes its samples from).</summary>
    public long SampleBytes
    {
        get
        {
            var b = Data;
            return b.Streamed is not null ? b.Streamed.SourceBytes : b.Float is not null ? 4L * b.Float.Length : 2L * (b.Pcm?.Length ?? 0);
        }
    }

    /// <summary>Reads the clip's own samples as the resampler does.</summary>
    internal void Read(int frames, double pos, double step, bool loop, float[] dst, int n)
    {
        var b = Data;
        if (b.Streamed is not null) b.Streamed.Read(frames, pos, step, loop, dst, n);
        else if (b.Float is not null) Resampler.Read(b.Float, 1f, frames, pos, step, loop, dst, n);
        else Resampler.Read(b.Pcm!, b.Scale, frames, pos, step, loop, dst, n);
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

    public int SampleRate { get; }

    /// <summary>The stems a source plays instead of <see cref="Samples"/>; empty for a plain clip.</summary>
    public IReadOnlyList<AudioLayer> Layers => Data.Layers;

    public bool HasLayers => Layers.Count > 0;

    public int Frames => Data.Frames;

    /// <summary>
    /// A loop made of layers that each loop on their own length (a long base under shorter parts, say); the
    /// loop is as long as the longest. It keeps no summed signal of its own (<see cref="Samples"/> is empty):
    /// <see cref="MixDown"/> makes one when a tool wants it.
    /// </summary>
    public static AudioClip LoopOfLayers(string name, IReadOnlyList<AudioLayer> layers) => new(name, layers, ownLengths: true);

    AudioClip(string name, IReadOnlyList<AudioLayer> layers, bool ownLengths)
        : this(name, [], RateOf(layers))
    {
        var frames = 0;
        foreach (var l in layers)
        {
            if (l.Clip.HasLayers) throw new ArgumentException($"layer {l.Clip.Name} has layers of its own", nameof(layers));
            if (l.Clip.SampleRate != layers[0].Clip.SampleRate) throw new ArgumentException("layers differ in sample rate", nameof(layers));
            frames = Math.Max(frames, l.Clip.Frames);
        }
        _body!.Layers = layers;
        _body.Frames = frames;
        _body.LayersLoop = ownLengths;
    }

    /// <summary>Each layer loops on its own length when the clip plays as a loop.</summary>
    public bool LayersLoop => Data.LayersLoop;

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
