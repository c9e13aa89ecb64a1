namespace Huedrop.Engine;

/// <summary>A named set of mixer parameter values (e.g. "MusicVolume" in dB); entering it moves only the parameters it names.</summary>
public sealed class MixerSnapshot(string name, AudioMixer mixer)
{
    public string Name { get; } = name;
    public AudioMixer Mixer { get; } = mixer;
    public Dictionary<string, float> Values { get; } = [];

    /// <summary>Moves the mixer's parameters toward this snapshot's over <paramref name="seconds"/> of real time (0: at once).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// The mixer: groups (Master, Music, Sfx and children), parameters moved by snapshots, and the sources
/// that play into it. The game thread renders each frame into a buffer that a host or test reads.
/// NOTE: placeholder surface; the real mixer lands with the audio work.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = AudioClip.DefaultRate;

    public MixerSnapshot CreateSnapshot(string name) => new(name, this);

    public void TransitionTo(MixerSnapshot snapshot, float seconds) { }

    public float GetParameter(string name) => 0;

    public void SetParameter(string name, float value) { }

    /// <summary>Mixes the next frames of every playing source into <paramref name="interleaved"/> (stereo).</summary>
    public void Render(Span<float> interleaved) => interleaved.Clear();

    internal void Advance(float unscaledDelta) { }
}
