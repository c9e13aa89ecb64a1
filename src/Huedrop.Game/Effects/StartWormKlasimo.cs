/*
 * A press gives the source its clip, sets the pitch to 1 and plays; without a source nothing
 * happens.
 */
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>The title creature squeaks when tapped.</summary>
public class StartWormKlasimo : Behaviour
{
    public SoundSource? _SoundPlay;
    public AudioClip? _SoundEffects;

    public override void OnPointerPress()
    {
        if (_SoundPlay is null) return;
        _SoundPlay.Clip = _SoundEffects;
        _SoundPlay.Pitch = 1;
        _SoundPlay.Play();
    }
}
