using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The arena ball, in play from the second level: it takes the colour of the last fighter that touched
/// it and brings that player's part of the music forward; knocked out of the arena, it gives that player
/// 50 points and starts again, white, at the centre.
/// </summary>
public class CentralBallArena : Behaviour
{
    GameControl? _GameControlScript;
    Vector2 _DefaultScale;
    int _LastCollider = -1;

    /// <summary>Player number of the fighter that last touched the ball; −1 until the first touch.</summary>
    public int LastCollider => _LastCollider;

    public override void OnCreate()
    {
        _DefaultScale = Vector2.Zero;
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn() => Restart();

    public override void OnSwitchOff() => Mix(0);

    public override void OnContactBegin(Contact contact)
    {
        var other = contact.Other?.Owner;
        if (other is null || other.Tag != "ClientGlass") return;
        var segment = other.ChildCount > 0 && other.Children[0].ChildCount > 0 ? other.Children[0].Children[0].GetComponent<SpriteRenderer>() : null;
        if (segment is not null && BallSprite is { } sprite) sprite.Color = segment.Color;
        if (other.GetComponent<SmallGlassArenaScript>() is { } fighter) _LastCollider = fighter._SmallGlassNumber;
        Mix(_LastCollider + 1);
    }

    public override void OnOverlapEnd(Collider other)
    {
        if (other?.Owner?.Name != "FightArena") return;
        Restart();
        // The ball is switched off a frame after the level ends; a ball out in that frame must not move a
        // score the places were already taken from.
        var ctl = _GameControlScript;
        var scores = ctl?._ScoreCounterArena;
        if (scores is not null && !ctl!._ArenaShowScore && _LastCollider >= 0 && _LastCollider < scores.Count) scores[_LastCollider] += 50;
    }

    SpriteRenderer? BallSprite => Owner.ChildCount > 0 ? Owner.Children[0].GetComponent<SpriteRenderer>() : null;

    void Restart()
    {
        Mix(0);
        if (BallSprite is { } sprite) sprite.Color = Color.White;
        if (Owner.GetComponent<RigidBody>() is { } body) body.Velocity = Vector2.Zero;
        Owner.Position = new Vector3(_DefaultScale.X, _DefaultScale.Y, 0);
    }

    void Mix(int entry)
    {
        var mixes = _GameControlScript?._PlayersMusicOn;
        if (mixes is not null && entry >= 0 && entry < mixes.Count) mixes[entry]?.TransitionTo(0);
    }
}
