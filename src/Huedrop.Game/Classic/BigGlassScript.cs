/*
 * Turns plain public fields into what the central glass shows, by polling them each frame. OnFrame
 * repaints when the colour code differs from the last one handled, switches the two arms on or
 * off, then runs a requested explosion, which switches the glass itself off. Parts are found by
 * child position: child 0 is painted, child 2 holds the arms.
 */
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The central glass: shows the colour code to find, shows and turns its unplug and magnet arms as the
/// controller's cycle says, and explodes when a goal is missed. The controller writes its fields; the
/// glass applies them on its next update.
/// </summary>
public class BigGlassScript : Behaviour
{
    public int _Colors;
    public int _ColorsOld = -1;
    public bool _CentralWorm;
    GameControl? _GameControlScript;
    public SceneObject? _explosionEffect;
    public bool _explosionEffectRun;
    public bool _UnPlug;
    public bool _UnPlugRotate;
    public float _UnPlugSpeed = 20;
    public bool _UnPlugReverse = true;
    public bool _Magnet;
    public bool _MagnetRotate;
    public float _MagnetSpeed = 20;
    public bool _MagnetReverse = true;
    public SoundSource? _SoundPlay;
    public AudioClip? _SoundEffects;

    public override void OnFirstActivation()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        // Differs from any code but −1, so the first update paints.
        _ColorsOld = -1;
        if (_explosionEffect is not null) Scene?.FillPool(_explosionEffect, 1);
    }

    public override void OnFrame()
    {
        if (_Colors != _ColorsOld) SubColoring();

        var unplug = Arm(0);
        var magnet = Arm(1);
        unplug?.SetActive(_UnPlug);
        magnet?.SetActive(_Magnet);

        if (_explosionEffectRun) BigGlassExplode();

        // Written only while the arm is shown; a hidden arm keeps its last spin settings.
        if (_UnPlug) SetSpinner(unplug, _UnPlugRotate, _UnPlugSpeed, _UnPlugReverse);
        if (_Magnet) SetSpinner(magnet, _MagnetRotate, _MagnetSpeed, _MagnetReverse);
    }

    /// <summary>
    /// Index 0 is the unplug arm, 1 the magnet; null when the holder or that child is absent.
    /// </summary>
    SceneObject? Arm(int index)
    {
        if (Owner.ChildCount < 3) return null;
        var holder = Owner.Children[2];
        return index < holder.ChildCount ? holder.Children[index] : null;
    }

    static void SetSpinner(SceneObject? arm, bool rotated, float speed, bool reverse)
    {
        var s = arm?.GetComponent<ArenaStartButton>();
        if (s is null) return;
        s._Rotated = rotated;
        s._DefSpeed = speed;
        s._reverse = reverse;
    }

    public void SubColoring()
    {
        if (_GameControlScript is not null && Owner.ChildCount > 0)
            GlassColoring.Paint(Owner.Children[0], _Colors, _GameControlScript);
        // Counts as handled even if the guard skipped painting, so OnFrame calls again only once
        // _Colors changes.
        _ColorsOld = _Colors;
    }

    public void BigGlassExplode()
    {
        // Left set, this would explode the glass again on its first update after being switched
        // back on.
        _explosionEffectRun = false;
        Explosion.Blast(this, _SoundPlay, _SoundEffects, _explosionEffect);
        Owner.SetActive(false);
    }
}
