namespace Huedrop.Engine;

/// <summary>A named set of mixer parameter values (e.g. "MusicVolume" in dB); entering it moves only the parameters it names.</summary>
public sealed class MixerSnapshot(string name, AudioMixer mixer)
{
    public string Name { get; } = name;
    public AudioMixer Mixer { get; } = mixer;
    public Dictionary<string, float> Values { get; } = [];

    /// <summary>Moves the mixer's parameters toward this snapshot's over <paramref name="seconds"/> of real time (0: at once).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Name;
}
