using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// Plays a clip through a mixer group at a pitch (which changes the playback rate: 0.5 is an octave
/// lower and twice as long, resampled with a cubic curve) and a volume. A layered clip plays every layer
/// in sync, each into its own group. Plays only while its object is on and it is enabled: switching the
/// object off or destroying it stops it. Audio runs on real time, so the game's time scale does not touch it.
/// Stopping, or restarting while playing, fades the old sound out over a few milliseconds instead of cutting it;
/// a source given <see cref="Crossfade"/> times fades its clips in and out over them (equal power, so two
/// different sounds crossing keep their loudness).
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>Length of the fade that replaces a hard cut, frames at the mixer's rate (5 ms).</summary>
    public const int FadeFrames = AudioMixer.SampleRate / 200;

    /// <summary>Samples the spectrum looks at.</summary>
    public const int SpectrumWindow = 1024;

    static readonly double[] Window = new FftSharp.Windows.Blackman().Create(SpectrumWindow);
    static readonly double WindowSum = Window.Sum();

    /// <summary>Voices still fading out at once; one more takes the place of the quietest.</summary>
    const int MaxFades = 4;

    struct Voice
    {
        public AudioClip? Clip;
        public double Position; // frames of the clip
        public float Presence;  // 0 silent .. 1 full; the gain is its equal-power curve
        public float Rate;      // presence change per frame: > 0 fading in, < 0 fading out
        public bool Loop;
        public bool Straight;   // a short fade: a straight line, not the curve
        public float L, R;      // the volume and pan gains a fading voice keeps
    }

    AudioClip? _clip;
    float _pitch = 1f, _volume = 1f, _pan;
    Voice _voice;
    readonly Voice[] _fades = new Voice[MaxFades];
    int _fadeCount;
    bool _playing;
    float _lastL = -1, _lastR = -1;

    AudioMixer? _mixer;
    // Made with the source, not at its first play, which may come in the middle of play.
    float[]? _history = new float[SpectrumWindow];
    int _historyAt;
    Complex[]? _fft;

    /// <summary>The clip to play; changing it while playing stops the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_playing && value != _voice.Clip) Stop();
            _clip = value;
        }
    }

    /// <summary>Playback rate factor, 0..16; 0 holds the sound where it is.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0, 16) : 1f;
    }

    /// <summary>Linear gain, 0 or more.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing from the start whenever the object is switched on (and at scene load).</summary>
    public bool PlayOnSwitchOn { get; set; }

    /// <summary>Mixer group name this source plays into ("Music", "Sfx", or a child group); an unknown name plays into the master.</summary>
    public string Group { get; set; } = "Sfx";

    /// <summary>Stereo balance −1 (left only) .. 1 (right only); 0 leaves both channels as they are.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1, 1) : 0;
    }

    public bool IsPlaying => _playing;

    /// <summary>
    /// Seconds of the crossfade when this source goes from one clip to another (null: from silence, or to it on a
    /// stop); null or 0 keeps the few-millisecond fade-out and starts the new clip at full level.
    /// </summary>
    public Func<AudioClip?, AudioClip?, float>? Crossfade { get; set; }

    /// <summary>Playing the loop that is already playing carries on with it instead of starting it again.</summary>
    public bool KeepSameLoop { get; set; }

    /// <summary>
    /// Starting a loop that another source is fading out takes it over where it is, so a tune handed from one
    /// source to another carries on instead of starting again.
    /// </summary>
    public bool TakeOverLoop { get; set; }

    /// <summary>Position in the clip, seconds of the clip at pitch 1; 0 when stopped. Setting it while playing seeks.</summary>
    public float Time
    {
        get
        {
            var c = _voice.Clip ?? _clip;
            return c is null ? 0 : (float)(_voice.Position / c.SampleRate);
        }
        set
        {
            var c = _voice.Clip ?? _clip;
            if (c is null || !float.IsFinite(value)) return;
            var pos = Math.Max(0, (double)value * c.SampleRate);
            _voice.Position = Loop && c.Frames > 0 ? pos % c.Frames : Math.Min(pos, c.Frames);
        }
    }

    /// <summary>Plays the clip from the start into the scene's mixer; does nothing without a clip, or while the object is off or the source disabled.</summary>
    public void Play()
    {
        var mixer = Scene?.Mixer;
        if (_clip is null || mixer is null || !IsActiveAndEnabled) return;
        if (KeepSameLoop && _playing && Loop && _voice.Clip == _clip && _mixer == mixer) return;
        var seconds = FadeSeconds(_playing ? _voice.Clip : null, _clip);
        if (_playing) BeginFade(seconds);
        if (_mixer is not null && _mixer != mixer) { _mixer.Unregister(this); _mixer = null; }
        _voice = new Voice { Clip = _clip, Presence = seconds > 0 ? 0 : 1, Rate = seconds > 0 ? 1 / (seconds * AudioMixer.SampleRate) : 0 };
        if (TakeOverLoop && Loop && mixer.TakeFadingLoop(_clip, out var position, out var presence))
        {
            _voice.Position = position;
            _voice.Presence = presence;
            if (_voice.Rate <= 0) _voice.Rate = 1f / FadeFrames;
        }
        _playing = true;
        mixer.Started(this, _clip);
        _history ??= new float[SpectrumWindow];
        Array.Clear(_history);
        _mixer = mixer;
        mixer.Register(this);
    }

    /// <summary>Stops playing (with a short fade, or its <see cref="Crossfade"/> to silence) and rewinds.</summary>
    public void Stop()
    {
        if (!_playing) return;
        Stop(FadeSeconds(_voice.Clip, null));
    }

    /// <summary>Stops playing, fading out over <paramref name="fadeSeconds"/> (0: a few milliseconds), and rewinds.</summary>
    public void Stop(float fadeSeconds)
    {
        if (!_playing) return;
        BeginFade(fadeSeconds);
        _playing = false;
        _voice = default;
    }

    /// <summary>When this source was last started, in the order of every source's starts.</summary>
    internal long StartedAt { get; set; }

    internal AudioClip? PlayingClip => _playing ? _voice.Clip : null;

    float FadeSeconds(AudioClip? from, AudioClip? to)
    {
        var s = Crossfade?.Invoke(from, to) ?? 0;
        return float.IsFinite(s) && s > 0 ? s : 0;
    }

    /// <summary>Hands over a voice of <paramref name="clip"/> that is fading out as a loop: its place and how present it still is.</summary>
    internal bool GiveFadingLoop(AudioClip clip, out double position, out float presence)
    {
        for (var i = 0; i < _fadeCount; i++)
        {
            if (_fades[i].Clip != clip || !_fades[i].Loop) continue;
            position = _fades[i].Position;
            presence = _fades[i].Presence;
            _fades[i] = _fades[--_fadeCount];
            _fades[_fadeCount] = default;
            return true;
        }
        position = 0;
        presence = 0;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (512 bins, lowest first; bin k is k × 48000 / 1024 Hz) with the magnitude
    /// spectrum of the last 1024 samples of channel 0 that this source sent to the speakers: after its volume,
    /// pan and the volumes of every group it passes through, so what it shows follows what the player hears
    /// (music switched off reads as silence). Blackman window; a sine of amplitude A on a bin's centre reads A.
    /// Zeros while stopped.
    /// </summary>
    public void GetSpectrum(float[] into)
    {
        Array.Clear(into);
        if (!_playing || _history is null) return;
        _fft ??= new Complex[SpectrumWindow];
        var any = false;
        for (var k = 0; k < SpectrumWindow; k++)
        {
            var s = _history[(_historyAt + k) % SpectrumWindow];
            any |= s != 0;
            _fft[k] = new Complex(s * Window[k], 0);
        }
        if (!any) return;
        FftSharp.FFT.Forward(_fft.AsSpan());
        var scale = 2 / WindowSum;
        var bins = Math.Min(into.Length, SpectrumWindow / 2);
        for (var b = 0; b < bins; b++) into[b] = (float)(_fft[b].Magnitude * scale);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnSwitchOn && Enabled && !_playing) Play();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
        else if (PlayOnSwitchOn && !_playing) Play();
    }

    internal override void Destroyed() => Stop();

    protected internal override void OnCopied()
    {
        _voice = default;
        Array.Clear(_fades);
        _fadeCount = 0;
        _playing = false;
        _lastL = _lastR = -1;
        _mixer = null;
        _history = new float[SpectrumWindow];
        _historyAt = 0;
        _fft = null;
    }

    // ---- mixing (called by the mixer) -----------------------------------------------------------

    void BeginFade(float seconds)
    {
        if (_voice.Clip is null || _lastL < 0) return; // never rendered: nothing to fade
        var v = _voice;
        v.Loop = Loop;
        v.L = _lastL;
        v.R = _lastR;
        // A short fade is a straight line down from wherever the voice is; a long one follows the curve.
        v.Straight = !(seconds > 0);
        if (v.Straight) v.Presence = Curve(v.Presence);
        v.Rate = v.Straight ? -v.Presence / FadeFrames : -1 / (seconds * AudioMixer.SampleRate);
        if (v.Rate >= 0) return;
        if (_fadeCount == MaxFades)
        {
            var quietest = 0;
            for (var i = 1; i < MaxFades; i++)
                if (_fades[i].Presence < _fades[quietest].Presence) quietest = i;
            _fades[quietest] = _fades[--_fadeCount];
        }
        _fades[_fadeCount++] = v;
    }

    /// <summary>The gain for a presence: equal power, so two sounds crossing keep their summed loudness.</summary>
    static float Curve(float presence) => presence >= 1 ? 1 : presence <= 0 ? 0 : MathF.Sin(presence * (MathF.PI / 2));

    /// <summary>The mixer dropped this source, or stopped everything.</summary>
    internal void Detached() => _mixer = null;

    internal void Halt()
    {
        _playing = false;
        _voice = default;
        Array.Clear(_fades);
        _fadeCount = 0;
        _mixer = null;
    }

    (float l, float r) TargetGains() =>
        (_volume * (_pan > 0 ? 1 - _pan : 1), _volume * (_pan < 0 ? 1 + _pan : 1));

    /// <summary>Adds the next <paramref name="n"/> frames into the mixer's group buses; false once nothing is left to play.</summary>
    internal bool Mix(AudioMixer mixer, int n)
    {
        for (var i = 0; i < _fadeCount; i++)
        {
            ref var v = ref _fades[i];
            var m = Math.Max(1, Math.Min(n, (int)Math.Ceiling(v.Presence / -v.Rate - 1e-3)));
            float linear0 = v.Presence, linear1 = Math.Max(0, v.Presence + v.Rate * m);
            float g0 = v.Straight ? linear0 : Curve(linear0), g1 = v.Straight ? linear1 : Curve(linear1);
            var ended = v.Clip is null || RenderVoice(mixer, ref v, m, v.L * g0, v.R * g0, v.L * g1, v.R * g1, v.Loop, false);
            v.Presence = linear1;
            if (ended || linear1 <= 0)
            {
                _fades[i--] = _fades[--_fadeCount];
                _fades[_fadeCount] = default;
            }
        }
        if (_playing && _voice.Clip is not null)
        {
            var capture = mixer.Capture;
            Array.Clear(capture, 0, n);
            var (l, r) = TargetGains();
            if (_lastL < 0) { _lastL = l; _lastR = r; }
            float p0 = _voice.Presence, p1 = Math.Min(1, p0 + _voice.Rate * n);
            float c0 = Curve(p0), c1 = Curve(p1);
            var ended = RenderVoice(mixer, ref _voice, n, _lastL * c0, _lastR * c0, l * c1, r * c1, Loop, true);
            _voice.Presence = p1;
            _lastL = l;
            _lastR = r;
            PushHistory(capture, n);
            if (ended) { _playing = false; _voice = default; }
        }
        else _playing = false;
        return _playing || _fadeCount > 0;
    }

    /// <summary>Renders one voice into the buses; true when a one-shot voice ran past its end.</summary>
    bool RenderVoice(AudioMixer mixer, ref Voice v, int n, float l0, float r0, float l1, float r1, bool loop, bool capture)
    {
        var clip = v.Clip!;
        var frames = clip.Frames;
        if (frames == 0) return true;
        var step = (double)_pitch * clip.SampleRate / AudioMixer.SampleRate;
        if (step <= 0) return false;
        if (clip.HasLayers)
        {
            var layers = clip.Layers;
            for (var i = 0; i < layers.Count; i++)
            {
                var layer = layers[i];
                var g = mixer.ResolveGroup(string.IsNullOrEmpty(layer.Group) ? null : layer.Group, Group);
                // A loop's shorter layers go round on their own length beneath the longest.
                var own = layer.Clip.Frames;
                var wraps = loop && clip.LayersLoop && own > 0 && own < frames;
                AddLayer(mixer, layer.Clip, wraps ? own : frames, wraps ? v.Position % own : v.Position, step, loop, n, g, l0, r0, l1, r1, capture);
            }
        }
        else
        {
            AddLayer(mixer, clip, frames, v.Position, step, loop, n, mixer.ResolveGroup(Group, null), l0, r0, l1, r1, capture);
        }
        var pos = v.Position + n * step;
        if (loop) pos %= frames;
        v.Position = pos;
        return !loop && pos >= frames;
    }

    static void AddLayer(AudioMixer mixer, AudioClip data, int frames, double pos, double step, bool loop, int n,
        int group, float l0, float r0, float l1, float r1, bool capture)
    {
        var scratch = mixer.Scratch;
        data.Read(frames, pos, step, loop, scratch, n);
        var bus = mixer.Bus(group);
        var cap = mixer.Capture;
        var (c0, c1) = mixer.ChainGain(group);
        float dl = (l1 - l0) / n, dr = (r1 - r0) / n, dc = (c1 - c0) / n;
        for (var f = 0; f < n; f++)
        {
            var l = scratch[2 * f] * (l0 + dl * (f + 1));
            var r = scratch[2 * f + 1] * (r0 + dr * (f + 1));
            bus[2 * f] += l;
            bus[2 * f + 1] += r;
            if (capture) cap[f] += l * (c0 + dc * (f + 1));
        }
    }

    void PushHistory(float[] capture, int n)
    {
        var h = _history!;
        var start = Math.Max(0, n - SpectrumWindow);
        for (var i = start; i < n; i++)
        {
            h[_historyAt] = capture[i];
            _historyAt = (_historyAt + 1) % SpectrumWindow;
        }
    }
}
