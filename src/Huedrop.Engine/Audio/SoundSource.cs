namespace Huedrop.Engine;

/// <summary>
/// Plays a clip through a mixer group at a pitch (which changes the playback rate: 0.5 is an octave
/// lower and twice as long) and a volume. NOTE: placeholder surface; the mixing lands with the audio work.
/// </summary>
public sealed class SoundSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnSwitchOn { get; set; }
    /// <summary>Mixer group name this source plays into ("Music", "Sfx", or a child group).</summary>
    public string Group { get; set; } = "Sfx";
    /// <summary>Stereo placement −1 (left) .. 1 (right).</summary>
    public float Pan { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Position in the clip, seconds.</summary>
    public float Time { get; set; }

    public void Play() => IsPlaying = Clip is not null;

    public void Stop() => IsPlaying = false;

    /// <summary>Fills <paramref name="into"/> (512 bins, lowest first) with the magnitude spectrum of what this source played last, channel 0, Blackman window.</summary>
    public void GetSpectrum(float[] into) => Array.Clear(into);
}
