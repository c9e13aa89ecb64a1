/*
 * Turns pointer input into a cell of a 5 × 5 grid and eases the pupil toward that cell's offset.
 * Each frame first looks for a touch, a press or a mouse move, which sets the target and restarts
 * the timer, and then moves the pupil. When the timer runs out without input, a random cell, speed
 * and waiting time take over.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A decorative eye: the pupil turns toward the finger or the mouse on a 5 × 5 grid and looks around at
/// random when left alone. Pressing the eye holds its blinking.
/// </summary>
public class ClickPositionManager : Behaviour
{
    float t;
    float timeToReachTarget = 4;
    float _NewSpeed = 1;
    float _MouseTmpX, _MouseTmpY;
    float _ScreenMaxX, _ScreenMaxY;
    readonly float[] _x = [0.28f, 0.1f, 0.02f, -0.1f, -0.28f];
    readonly float[] _y = [0.22f, 0.1f, -0.02f, -0.1f, -0.22f];
    int _NewX = 2, _NewY = 2;
    AnimationStateMachine? animator;

    public int TargetColumn => _NewX;
    public int TargetRow => _NewY;

    public override void OnFirstActivation()
    {
        t = 0;
        timeToReachTarget = 4;
        _NewSpeed = 1;
        _MouseTmpX = 0;
        _MouseTmpY = 0;
        _NewX = 2;
        _NewY = 2;
        animator = GetComponent<AnimationStateMachine>();
    }

    public override void OnPointerPress() => animator?.SetBool("NoBlink", true);

    public override void OnPointerRelease() => animator?.SetBool("NoBlink", false);

    public override void OnFrame()
    {
        _ScreenMaxX = InputState.ScreenWidth;
        _ScreenMaxY = InputState.ScreenHeight;
        var p = Input.MousePosition;
        float x = p.X, y = p.Y;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0).Position;
            GetMouseTouchPossition(touch.X, touch.Y, "");
        }
        else if (Input.PointerWentDown)
        {
            GetMouseTouchPossition(x, y, "");
        }
        else if (x >= 0 && x <= _ScreenMaxX && y >= 0 && y <= _ScreenMaxY && (x != _MouseTmpX || y != _MouseTmpY))
        {
            _MouseTmpX = x;
            _MouseTmpY = y;
            GetMouseTouchPossition(x, y, "");
        }
        _MovingMati();
    }

    public void GetMouseTouchPossition(float x, float y, string _InputUI)
    {
        _ = _InputUI;
        t = 0;
        timeToReachTarget = 5;
        _NewSpeed = 7;
        // Quarters of the screen, rounded to the nearest, give five columns counted backwards: at
        // width 800, x = 600 is 3 quarters, so column 1 and offset 0.1.
        var cw = (int)_ScreenMaxX / 4;
        var ch = (int)_ScreenMaxY / 4;
        // A screen under 4 pixels in either direction would divide by zero; the old target then
        // stays, though the timer has already restarted.
        if (cw <= 0 || ch <= 0) return;
        // A press outside the screen would name a column the grid lacks: keep it on the grid.
        _NewX = Math.Clamp(4 - (int)MathF.Round(x / cw, MidpointRounding.ToEven), 0, 4);
        _NewY = Math.Clamp(4 - (int)MathF.Round(y / ch, MidpointRounding.ToEven), 0, 4);
    }

    void _MovingMati()
    {
        // The fraction of the waiting time that has passed, so after input the pupil keeps its
        // target for about 5 seconds.
        t += Time.DeltaTime / timeToReachTarget;
        if (t > 1)
        {
            t = 0;
            _NewX = Random.Range(0, 5);
            _NewY = Random.Range(0, 5);
            _NewSpeed = Random.Range(2f, 7f);
            timeToReachTarget = Random.Range(2f, 7f);
        }
        // The pupil is the first child of the owner's second child, so reordering the children
        // breaks the movement.
        var pupil = Owner.ChildCount > 1 && Owner.Children[1].ChildCount > 0 ? Owner.Children[1].Children[0] : null;
        if (pupil is null) return;
        // The share of the remaining way covered this frame, about 0.12 at speed 7 and 60 frames a
        // second; the limit of 1 stops a long frame from overshooting.
        var k = Math.Clamp(_NewSpeed * Time.DeltaTime, 0, 1);
        var cur = new Vector2(pupil.LocalPosition.X, pupil.LocalPosition.Y);
        var next = Vector2.Lerp(cur, new Vector2(_x[_NewX], _y[_NewY]), k);
        pupil.LocalPosition = new Vector3(next, 0);
    }
}
