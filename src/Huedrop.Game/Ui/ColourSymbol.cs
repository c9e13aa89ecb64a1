using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The colour symbol on a glass segment or a seat button, shown while the player's colour-symbols option
/// is on. On a segment it follows the colour its parent's sprite shows, so it needs nothing from the colour
/// pass: a palette colour shows that colour's symbol, anything else (no colour yet, transparent) none. A
/// seat button names its serial instead. The symbol stays upright on screen, so that a turning glass never
/// makes a square read as a diamond.
/// </summary>
public class ColourSymbol : Behaviour
{
    /// <summary>Follow the parent's colour rather than a fixed serial.</summary>
    public const int FollowParent = int.MinValue;

    public GameControl? _GameControlScript;
    /// <summary>The symbol of each colour serial, −1 first.</summary>
    public List<Sprite?> _Symbols = [];
    public int _Serial = FollowParent;

    SpriteRenderer? _own;
    SpriteRenderer? _parent;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _own = GetComponent<SpriteRenderer>();
        _parent = Owner.Parent?.GetComponent<SpriteRenderer>();
    }

    public override void OnSwitchOn() => Show();

    public override void OnFrame() => Show();

    void Show()
    {
        if (_own is null) return;
        // With the option off (most of the time) the parent's colour need not be matched every frame.
        var on = _GameControlScript?._Options.ColourSymbols == true;
        var serial = !on ? null : _Serial != FollowParent ? _Serial : _parent is { Enabled: true } p ? SerialOf(p.Color) : null;
        if (!on || serial is not { } s || s + 1 >= _Symbols.Count || _Symbols[s + 1] is not { } sprite)
        {
            _own.Enabled = false;
            return;
        }
        _own.Enabled = true;
        _own.Sprite = sprite;
        var alpha = _Serial == FollowParent && _parent is not null ? _parent.Color.A : 1;
        _own.Color = Tint(s).WithAlpha(alpha);
        Owner.Rotation = 0;
    }

    /// <summary>The palette serial whose colour <paramref name="c"/> shows (alpha aside), or null for none.</summary>
    public static int? SerialOf(Color c)
    {
        if (c.A <= 0) return null;
        for (var s = -1; s <= 9; s++)
        {
            var p = GameControl.FixColor(s);
            if (Near(p.R, c.R) && Near(p.G, c.G) && Near(p.B, c.B)) return s;
        }
        return null;
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 1 / 512f;

    static readonly Color Dark = new(0.07f, 0.04f, 0.16f, 1);

    /// <summary>The symbol's tint on serial <paramref name="serial"/>'s colour: white or dark, whichever contrasts more.</summary>
    public static Color Tint(int serial)
    {
        var c = GameControl.FixColor(serial);
        var l = Luminance(c);
        var withWhite = 1.05f / (l + 0.05f);
        var withDark = (l + 0.05f) / (Luminance(Dark) + 0.05f);
        return withWhite >= withDark ? Color.White : Dark;
    }

    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
