using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A spinner: turns its object steadily about z; told to deactivate, it whirls faster, shrinks away
/// and switches its parent off. The arena start button is made of three, the central glass's arms of two.
/// </summary>
public class ArenaStartButton : Behaviour
{
    float _rotationZ;
    public bool _Rotated = true;
    bool _Rotated_Temp;
    public bool _Deactivate;
    public float _DefSpeed;
    public bool _reverse;
    float _Speed = 20;
    Vector2 targetScale;
    Vector2 baseScale = Vector2.One;
    float baseRotate;

    /// <summary>Current turn angle, degrees 0..360.</summary>
    public float RotationZ => _rotationZ;

    /// <summary>Current turning speed, degrees per second.</summary>
    public float Speed => _Speed;

    public override void OnCreate()
    {
        baseRotate = Owner.LocalRotation;
        baseScale = Owner.LocalScale;
        targetScale = baseScale * 0;
        _Rotated_Temp = _Rotated;
    }

    public override void OnSwitchOn()
    {
        Owner.LocalScale = baseScale;
        _Rotated = _Rotated_Temp;
        _Speed = _DefSpeed;
        Owner.LocalRotation = baseRotate;
        _rotationZ = 0;
        // A spinner that shrank away last time must be able to show again: whoever switches it on
        // wants it visible (the start button after a level end or a pause).
        _Deactivate = false;
    }

    public override void OnFrame()
    {
        if (!_Rotated) return;
        var dt = Time.DeltaTime;
        if (_Deactivate)
        {
            _Speed += _DefSpeed * 20;
            var t = Math.Clamp(_DefSpeed * dt, 0f, 1f);
            Owner.LocalScale = Vector2.Lerp(Owner.LocalScale, targetScale, t);
            if (Owner.LocalScale.X < 0.1f)
            {
                _Rotated = false;
                Owner.Parent?.SetActive(false);
            }
        }
        else
        {
            _Speed = _DefSpeed;
        }

        if (_reverse)
        {
            _rotationZ -= _Speed * dt;
            if (_rotationZ < 0) _rotationZ = 360;
        }
        else
        {
            _rotationZ += _Speed * dt;
            if (_rotationZ > 360) _rotationZ = 0;
        }
        Owner.Rotation = _rotationZ;
    }
}
