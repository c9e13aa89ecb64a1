using System.Runtime.ExceptionServices;
using Huedrop.Engine;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop;

/// <summary>
/// One SDL audio stream (48 kHz, stereo, float) fed from the mixer. In real time it
/// keeps about 50 ms queued: enough that a 30 fps frame leaves no gap, little enough that 144 fps adds
/// no lag. In a run that is not paced to real time (headless) every frame mixes exactly its own length
/// of sound, so a recording matches the game's time; such a run can mix far faster than any device
/// plays, so at most <see cref="MaxQueuedSeconds"/> is queued: past that a recording (the disk driver)
/// waits for the device, and any other device simply does not get the surplus. Without a device the
/// mixer still runs (sources advance and end as they would), and the samples are dropped.
/// <para>
/// The mix of a frame runs on a thread of its own while the game thread draws that frame
/// (<see cref="BeginFeed"/> after the step, <see cref="EndFeed"/> before anything touches the mixer again),
/// so the sound costs the frame nothing on the game thread; it is the same mix, of the same state, in the
/// same order, as mixing on the game thread would make.
/// </para>
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int Rate = AudioMixer.SampleRate;
    const int BytesPerFrame = 2 * sizeof(float);
    public const float AheadSeconds = 0.05f;

    /// <summary>The most sound a run that is not paced to real time keeps queued (the dummy device plays
    /// in real time, so an unpaced run fed it without end: about 100 KB a frame at 900 frames a second).</summary>
    public const float MaxQueuedSeconds = 0.5f;
    const int MaxQueuedBytes = (int)(MaxQueuedSeconds * Rate) * BytesPerFrame;

    // A recording that stops draining (a stuck disk) must not hang the run: after this long, drop.
    const ulong RecordingStallNs = 2_000_000_000;

    // The mixer is handed at most this many frames at once, and once this many before anything plays,
    // so its buffers reach their size at start-up and never grow in the middle of a game.
    const int Chunk = (int)(AheadSeconds * Rate);

    readonly AudioMixer _mixer;
    readonly bool _realTime;
    readonly bool _recording;
    readonly TextWriter _errors;
    bool _stallReported;
    readonly float[] _buffer = new float[2 * Chunk];
    SDL_AudioStream* _stream;
    double _owed;

    readonly Thread _mixing;
    // No spinning before a wait: a hidden window's frame has nothing to do while it waits.
    readonly ManualResetEventSlim _go = new(false, 0);
    readonly ManualResetEventSlim _mixed = new(false, 0);
    int _toMix;
    bool _inFlight;
    volatile bool _closing;
    ExceptionDispatchInfo? _failure;

    AudioOutput(AudioMixer mixer, SDL_AudioStream* stream, bool realTime, TextWriter errors)
    {
        _mixer = mixer;
        _stream = stream;
        _realTime = realTime && stream != null;
        _recording = stream != null && Driver == "disk";
        _errors = errors;
        _mixer.Render(_buffer);
        _mixing = new Thread(MixLoop) { IsBackground = true, Name = "huedrop mix" };
        _mixing.Start();
    }

    /// <summary>Opens the default playback device; without one the game runs silent and says so once on <paramref name="errors"/>.</summary>
    public static AudioOutput Open(AudioMixer mixer, bool realTime, TextWriter errors)
    {
        AlsaMessages.Silence();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            errors.WriteLine($"audio: no audio device ({SDL_GetError()}); the game runs silent");
            return new AudioOutput(mixer, null, false, errors);
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = Rate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            errors.WriteLine($"audio: no audio device ({SDL_GetError()}); the game runs silent");
            return new AudioOutput(mixer, null, false, errors);
        }
        SDL_ResumeAudioStreamDevice(stream);
        return new AudioOutput(mixer, stream, realTime, errors);
    }

    public bool HasDevice => _stream != null;

    /// <summary>Seconds of sound kept queued in real time; more while the game wakes seldom (a hidden window).</summary>
    public float Ahead { get; set; } = AheadSeconds;

    /// <summary>The driver SDL opened ("pulseaudio", "disk", "dummy", …), or null when silent.</summary>
    public string? Driver => _stream != null ? SDL_GetCurrentAudioDriver() : null;

    /// <summary>
    /// Mixes and hands over the sound of a frame of <paramref name="frameSeconds"/> on the calling thread: for a
    /// frame with nothing else to do meanwhile (a hidden window), where handing it over would only cost.
    /// </summary>
    public void Feed(float frameSeconds)
    {
        EndFeed();
        Mix(FramesFor(frameSeconds));
    }

    /// <summary>
    /// Starts mixing the sound of a frame of <paramref name="frameSeconds"/> on the mixing thread. Until
    /// <see cref="EndFeed"/> nothing else may touch the mixer or a sound source.
    /// </summary>
    public void BeginFeed(float frameSeconds)
    {
        EndFeed();
        var frames = FramesFor(frameSeconds);
        if (frames <= 0) return;
        _toMix = frames;
        _inFlight = true;
        _mixed.Reset();
        _go.Set();
    }

    // In real time, what tops the queue up to the time ahead; otherwise exactly the frame's own length.
    int FramesFor(float frameSeconds)
    {
        if (_realTime)
        {
            var queued = SDL_GetAudioStreamQueued(_stream) / BytesPerFrame;
            return Math.Max(0, (int)(Ahead * Rate) - queued);
        }
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        _owed += frameSeconds * Rate;
        var frames = (int)_owed;
        _owed -= frames;
        return frames;
    }

    /// <summary>Waits for the mix <see cref="BeginFeed"/> started (if any); a failure in it is thrown here.</summary>
    public void EndFeed()
    {
        if (!_inFlight) return;
        _mixed.Wait();
        _inFlight = false;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    void MixLoop()
    {
        while (true)
        {
            _go.Wait();
            _go.Reset();
            if (_closing) return;
            try { Mix(_toMix); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            _mixed.Set();
        }
    }

    void Mix(int frames)
    {
        while (frames > 0)
        {
            var n = Math.Min(frames, Chunk);
            frames -= n;
            var samples = 2 * n;
            _mixer.Render(_buffer.AsSpan(0, samples));
            if (_stream == null || !Room(samples * sizeof(float))) continue;
            fixed (float* p = _buffer)
                SDL_PutAudioStreamData(_stream, (IntPtr)p, samples * sizeof(float));
        }
    }

    // Whether the queue takes another chunk of this many bytes. In real time the feed keeps it short
    // by itself; otherwise a recording waits for the device to catch up, and the rest drop the chunk.
    bool Room(int bytes)
    {
        if (_realTime || SDL_GetAudioStreamQueued(_stream) + bytes <= MaxQueuedBytes) return true;
        if (!_recording) return false;
        var until = SDL_GetTicksNS() + RecordingStallNs;
        while (SDL_GetAudioStreamQueued(_stream) + bytes > MaxQueuedBytes)
        {
            if (SDL_GetTicksNS() > until)
            {
                if (!_stallReported) _errors.WriteLine("audio: the recording device stopped taking sound; some of it is missing from the recording");
                _stallReported = true;
                return false;
            }
            SDL_DelayNS(1_000_000);
        }
        return true;
    }

    /// <summary>
    /// Lets the device play what is still queued, so a recording holds the whole run. The disk driver
    /// plays at the pace of a loudspeaker, so this takes as long as the queued sound (plus a margin).
    /// </summary>
    public void Drain()
    {
        EndFeed();
        if (_stream == null) return;
        SDL_FlushAudioStream(_stream);
        var seconds = SDL_GetAudioStreamQueued(_stream) / (double)(BytesPerFrame * Rate);
        var until = SDL_GetTicksNS() + (ulong)((seconds * 1.5 + 1) * 1e9);
        while (SDL_GetAudioStreamQueued(_stream) > 0 && SDL_GetTicksNS() < until) SDL_DelayNS(2_000_000);
    }

    public void Dispose()
    {
        if (_closing) return;
        // A mix still running (a frame that failed while drawing) ends before the stream goes.
        if (_inFlight) _mixed.Wait();
        _inFlight = false;
        _closing = true;
        _go.Set();
        _mixing.Join();
        _go.Dispose();
        _mixed.Dispose();
        if (_stream != null) SDL_DestroyAudioStream(_stream);
        _stream = null;
    }
}
