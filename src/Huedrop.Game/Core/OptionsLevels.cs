using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Puts the player's music and sound volumes on the mixer every frame, from the first one on. The levels sit
/// under the music and sound switches' snapshots, which keep muting and unmuting as before.
/// </summary>
public class OptionsLevels : Behaviour
{
    public GameControl? _GameControlScript;

    public override void OnCreate() => _GameControlScript ??= GameControl.FindIn(Scene);

    public override void OnFrame()
    {
        if (_GameControlScript is not { } gc || Scene is not { } scene) return;
        scene.Mixer.SetLevel(AudioMixer.Music, Gain(gc._Options.MusicVolume));
        scene.Mixer.SetLevel(AudioMixer.Sfx, Gain(gc._Options.SoundVolume));
    }

    /// <summary>The gain of a slider position 0..1: squared, so the slider's middle sounds like half as loud rather than barely quieter.</summary>
    public static float Gain(float level) => float.IsFinite(level) ? Math.Clamp(level, 0, 1) * Math.Clamp(level, 0, 1) : 1;
}
