using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>The blast of a glass, small or central, or of an arena fighter: its sound, and a copy of its effect where it stood.</summary>
static class Explosion
{
    /// <summary>Depth of the effect: in front of every glass.</summary>
    const float EffectZ = -8;

    /// <summary>
    /// Plays <paramref name="clip"/> on <paramref name="sound"/> at pitch 1 and copies <paramref name="effect"/>
    /// to the position and turn of <paramref name="glass"/>'s object. Either may be missing; the glass itself is
    /// left as it is for the caller to switch off.
    /// </summary>
    public static void Blast(Behaviour glass, SoundSource? sound, AudioClip? clip, SceneObject? effect)
    {
        if (sound is not null)
        {
            sound.Clip = clip;
            sound.Pitch = 1;
            sound.Play();
        }
        var scene = glass.Scene;
        if (effect is null || scene is null) return;
        var owner = glass.Owner;
        var p = owner.Position;
        // Nothing keeps the effect once it removed itself, so it comes back from the scene's pool.
        var fx = scene.CopyPooled(effect);
        fx.Position = new Vector3(p.X, p.Y, EffectZ);
        fx.Rotation = owner.Rotation;
    }
}
