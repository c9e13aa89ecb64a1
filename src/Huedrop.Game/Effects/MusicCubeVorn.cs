/*
 * Reads one band of the analyser on the "Music" object each frame and applies it to its own
 * object's scale or rotation. It registers as a follower at creation, because the analyser updates
 * its bands only while a follower is active.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Follows one band of the music analyser with a scale (zoom) or a turn (tremble) of its object.</summary>
public class MusicCubeVorn : Behaviour
{
    public float _maxScale = 1;
    public float _StartScaleX;
    public float _StartScaleY;
    public int _BetterBass;
    public bool _useBuffer = true;
    public bool _ZoomOrTremble = true;
    public bool _ChangeOnX = true;
    public bool _ChangeOnY = true;
    public AudioPeerVorn? _GameControlMusic;

    public override void OnCreate()
    {
        _GameControlMusic = Scene!.Find("Music")?.GetComponent<AudioPeerVorn>();
        _GameControlMusic?.AddFollower(this);
    }

    public override void OnFirstActivation()
    {
        // The zoom adds to this fixed start scale, so it doesn't build up from frame to frame.
        _StartScaleX = Owner.LocalScale.X;
        _StartScaleY = Owner.LocalScale.Y;
    }

    public override void OnFrame()
    {
        if (_GameControlMusic is null) return;
        var band = Math.Clamp(_BetterBass, 0, 7);
        var v = _useBuffer ? _GameControlMusic._bandBuffer[band] : _GameControlMusic._freqBand[band];
        if (_ZoomOrTremble)
        {
            Owner.LocalRotation = 0;
            // _maxScale divides here but multiplies in the tremble: with a band of 0.5 and
            // _maxScale 2, the zoom adds 0.25 and the turn is 1.
            var x = _ChangeOnX ? _StartScaleX + v / _maxScale : _StartScaleX;
            var y = _ChangeOnY ? _StartScaleY + v / _maxScale : _StartScaleY;
            Owner.LocalScale = new Vector2(x, y);
        }
        else
        {
            Owner.LocalRotation = v * _maxScale;
        }
    }
}
