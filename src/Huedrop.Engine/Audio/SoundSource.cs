using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// Plays a clip through a mixer group at a pitch (which changes the playback rate: 0.5 is an octave
/// lower and twice as long, resampled with a cubic curve) and a volume. A layered clip plays every layer
/// in sync, each into its own group. Plays only while its object is on and it is enabled: switching the
/// object off or destroying it stops it. Audio runs on real time, so the game's time scale does not touch it.
/// Stopping, or restarting while playing, fades the old sound out over a few milliseconds instead of cutting it.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>Length of the fade that replaces a hard cut, frames at the mixer's rate (5 ms).</summary>
    public const int FadeFrames = AudioMixer.SampleRate / 200;

    /// <summary>Samples the spectrum looks at.</summary>
    public const int SpectrumWindow = 1024;

    static readonly double[] Window = new FftSharp.Windows.Blackman().Create(SpectrumWindow);
    static readonly double WindowSum = Window.Sum();

    struct Voice
    {
        public AudioClip? Clip;
        public double Position; // frames of the clip
    }

    AudioClip? _clip;
    float _pitch = 1f, _volume = 1f, _pan;
    Voice _voice, _fade;
    bool _playing, _fadeLoop;
    int _fadeLeft;
    float _fadeL, _fadeR;
    float _lastL = -1, _lastR = -1;
    AudioMixer? _mixer;
    float[]? _history;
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
        if (_playing) BeginFade();
        if (_mixer is not null && _mixer != mixer) { _mixer.Unregister(this); _mixer = null; }
        _voice = new Voice { Clip = _clip };
        _playing = true;
        _history ??= new float[SpectrumWindow];
        Array.Clear(_history);
        _mixer = mixer;
        mixer.Register(this);
    }

    /// <summary>Stops playing (with a short fade) and rewinds.</summary>
    public void Stop()
    {
        if (!_playing) return;
        BeginFade();
        _playing = false;
        _voice = default;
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
        _fade = default;
        _playing = false;
        _fadeLeft = 0;
        _lastL = _lastR = -1;
        _mixer = null;
        _history = null;
        _historyAt = 0;
        _fft = null;
    }

    // ---- mixing (called by the mixer) -----------------------------------------------------------

    void BeginFade()
    {
        if (_voice.Clip is null || _lastL < 0) return; // never rendered: nothing to fade
        _fade = _voice;
        _fadeLoop = Loop;
        _fadeL = _lastL;
        _fadeR = _lastR;
        _fadeLeft = FadeFrames;
    }

    /// <summary>The mixer dropped this source, or stopped everything.</summary>
    internal void Detached() => _mixer = null;

    internal void Halt()
    {
        _playing = false;
        _voice = default;
        _fadeLeft = 0;
        _mixer = null;
    }

    (float l, float r) TargetGains() =>
        (_volume * (_pan > 0 ? 1 - _pan : 1), _volume * (_pan < 0 ? 1 + _pan : 1));

    /// <summary>Adds the next <paramref name="n"/> frames into the mixer's group buses; false once nothing is left to play.</summary>
    internal bool Mix(AudioMixer mixer, int n)
    {
        if (_fadeLeft > 0 && _fade.Clip is not null)
        {
            var m = Math.Min(n, _fadeLeft);
            float g0 = (float)_fadeLeft / FadeFrames, g1 = (float)(_fadeLeft - m) / FadeFrames;
            RenderVoice(mixer, ref _fade, m, _fadeL * g0, _fadeR * g0, _fadeL * g1, _fadeR * g1, _fadeLoop, false);
            _fadeLeft -= m;
        }
        if (_playing && _voice.Clip is not null)
        {
            var capture = mixer.Capture;
            Array.Clear(capture, 0, n);
            var (l, r) = TargetGains();
            if (_lastL < 0) { _lastL = l; _lastR = r; }
            var ended = RenderVoice(mixer, ref _voice, n, _lastL, _lastR, l, r, Loop, true);
            _lastL = l;
            _lastR = r;
            PushHistory(capture, n);
            if (ended) { _playing = false; _voice = default; }
        }
        else _playing = false;
        return _playing || _fadeLeft > 0;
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
                AddLayer(mixer, layer.Clip.Samples, frames, v.Position, step, loop, n, g, l0, r0, l1, r1, capture);
            }
        }
        else
        {
            AddLayer(mixer, clip.Samples, frames, v.Position, step, loop, n, mixer.ResolveGroup(Group, null), l0, r0, l1, r1, capture);
        }
        var pos = v.Position + n * step;
        if (loop) pos %= frames;
        v.Position = pos;
        return !loop && pos >= frames;
    }

    static void AddLayer(AudioMixer mixer, float[] data, int frames, double pos, double step, bool loop, int n,
        int group, float l0, float r0, float l1, float r1, bool capture)
    {
        var scratch = mixer.Scratch;
        Resampler.Read(data, frames, pos, step, loop, scratch, n);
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
