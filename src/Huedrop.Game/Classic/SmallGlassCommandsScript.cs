using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A command object: a timeline switches it on to hand control back to the game. Commands 0, 1 and 2 act
/// once and switch themselves off again; command 3 stays on and pushes the classic glasses away every frame.
/// </summary>
public class SmallGlassCommandsScript : Behaviour
{
    public int _CommandNumber;
    public GameControl? _GameControlScript;

    public override void OnSwitchOn()
    {
        var ctl = _GameControlScript ??= GameControl.FindIn(Scene);
        switch (_CommandNumber)
        {
            case CommandNumber.StopHitTimeline:
                ctl?.TL_Timeline1?.Stop();
                break;
            case CommandNumber.StartClassicGame:
                ctl?.TL_Timeline0?.Stop();
                if (ctl is not null) ctl._GamePage = PageCode.ClassicGame;
                break;
            case CommandNumber.ShowEndScreen:
                if (ctl is not null)
                {
                    // The page stays: game over covers the ending and the end screen. The playfield goes,
                    // and its glasses with it.
                    ctl.ShowScreen(PageCode.ClassicOver);
                    ctl.TL_Timeline2?.Stop();
                    ctl.TL_Timeline3?.Stop();
                }
                break;
            case CommandNumber.PushGlassesAway:
                return;
        }
        Owner.SetActive(false);
    }

    public override void OnFrame()
    {
        if (_CommandNumber != CommandNumber.PushGlassesAway || _GameControlScript is null) return;
        var glasses = _GameControlScript._GlassObjects;
        var dt = Time.DeltaTime;
        var up = Owner.Up;
        var right = Owner.Right;
        for (var i = 0; i < 8 && i < glasses.Count; i++)
        {
            var glass = glasses[i];
            if (!SceneObject.Alive(glass) || glass!.ChildCount < 2) continue;
            var body = glass.GetComponent<RigidBody>();
            if (body is null) continue;
            var (down, r, u, left) = PushWeights(glass.Children[1].Rotation);
            var k = 15 * dt;
            body.AddForce(up * (u * k));
            body.AddForce(-up * (down * k));
            body.AddForce(right * (r * k));
            body.AddForce(-right * (left * k));
        }
    }

    /// <summary>
    /// The four push weights (0..100, adding up to 100) for a plug holder turned <paramref name="angle"/>
    /// degrees: down at 0, right at 90, up at 180, left at 270, blended linearly between.
    /// </summary>
    public static (float Down, float Right, float Up, float Left) PushWeights(float angle)
    {
        var f = angle % 360;
        if (f < 0) f += 360;
        if (!float.IsFinite(f)) f = 0;
        if (f == 0) return (100, 0, 0, 0);
        if (f < 90) return ((90 - f) / 90 * 100, f / 90 * 100, 0, 0);
        if (f == 90) return (0, 100, 0, 0);
        if (f < 180) return (0, (180 - f) / 90 * 100, (f - 90) / 90 * 100, 0);
        if (f == 180) return (0, 0, 100, 0);
        if (f < 270) return (0, 0, (270 - f) / 90 * 100, (f - 180) / 90 * 100);
        if (f == 270) return (0, 0, 0, 100);
        return ((f - 270) / 90 * 100, 0, 0, (360 - f) / 90 * 100);
    }
}
