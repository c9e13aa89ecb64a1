/*
 * Compares the label's text with the last one seen and, on a change, steps a triangle wave that
 * scales the object until the wave starts to rise a second time. A change during a pulse is noted
 * but doesn't restart it.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Makes a text label swell once (twelve frames) whenever its text changes.</summary>
public class PulseEffect : Behaviour
{
    public bool _RunOne;
    public float _PinPongY;
    public string _OldText = "";
    public Vector2 _DefaultScale = Vector2.One;
    public int _UpDown;
    public bool _UpEnter;
    public int _count;
    TextLabel? _label;

    public override void OnCreate()
    {
        _DefaultScale = Owner.LocalScale;
        _label = GetComponent<TextLabel>();
    }

    public override void OnSwitchOn()
    {
        // Taking the current text here keeps a change made while switched off from causing a
        // pulse.
        _OldText = _label?.Text ?? "";
    }

    public override void OnFrame()
    {
        var text = _label?.Text ?? "";
        if (text != _OldText)
        {
            _RunOne = true;
            _OldText = text;
        }
        if (!_RunOne)
        {
            _count = 0;
            return;
        }
        // triangle wave 0, 4, ..., 20, 16, ..., 0
        var m = _count * 4 % 40;
        float p = m <= 20 ? m : 40 - m;
        // _UpDown counts the turns of the wave: 1 at the first rise, 2 at the fall after 20, and 3
        // at the next rise, which ends the pulse on its twelfth frame.
        if (p > _PinPongY && !_UpEnter) { _UpEnter = true; _UpDown++; }
        if (p < _PinPongY && _UpEnter) { _UpEnter = false; _UpDown++; }
        _count++;
        Vector2 scale;
        if (_UpDown > 2)
        {
            _UpEnter = false;
            _UpDown = 0;
            _RunOne = false;
            p = 1;
            scale = _DefaultScale;
        }
        else
        {
            var x = _DefaultScale.X;
            var y = _DefaultScale.Y;
            // At the peak, p = 20 makes the label 2.6 times as wide but only 1.2 times as high.
            scale = new Vector2(x + p * x / 100 * 8, y + p * y / 100);
        }
        _PinPongY = p;
        Owner.LocalScale = scale;
    }
}
