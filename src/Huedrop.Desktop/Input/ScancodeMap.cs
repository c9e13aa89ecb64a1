using Huedrop.Engine;
using SDL;

namespace Huedrop.Desktop;

/// <summary>SDL scancodes (physical keys) to the engine's keys, and key names as scripts write them.</summary>
static class ScancodeMap
{
    static readonly Key[] ToKey = Build();

    static Key[] Build()
    {
        var map = new Key[512];
        void Set(string scancode, Key key)
        {
            if (Enum.TryParse<SDL_Scancode>("SDL_SCANCODE_" + scancode, out var sc) && (int)sc < map.Length) map[(int)sc] = key;
        }
        for (var c = 'A'; c <= 'Z'; c++) Set(c.ToString(), Enum.Parse<Key>(c.ToString()));
        for (var d = 0; d <= 9; d++) Set(d.ToString(System.Globalization.CultureInfo.InvariantCulture), Key.D0 + d);
        for (var f = 1; f <= 12; f++) Set("F" + f, Key.F1 + (f - 1));
        Set("SPACE", Key.Space); Set("ESCAPE", Key.Escape); Set("RETURN", Key.Enter); Set("KP_ENTER", Key.Enter);
        Set("BACKSPACE", Key.Backspace); Set("DELETE", Key.Delete); Set("TAB", Key.Tab);
        Set("LEFT", Key.Left); Set("RIGHT", Key.Right); Set("UP", Key.Up); Set("DOWN", Key.Down);
        Set("HOME", Key.Home); Set("END", Key.End); Set("PAGEUP", Key.PageUp); Set("PAGEDOWN", Key.PageDown);
        Set("LSHIFT", Key.LeftShift); Set("RSHIFT", Key.RightShift); Set("LCTRL", Key.LeftCtrl); Set("RCTRL", Key.RightCtrl);
        Set("LALT", Key.LeftAlt); Set("RALT", Key.RightAlt);
        Set("SLASH", Key.Slash); Set("COMMA", Key.Comma); Set("PERIOD", Key.Period); Set("MINUS", Key.Minus); Set("EQUALS", Key.Equals);
        return map;
    }

    public static Key FromScancode(SDL_Scancode sc) => (uint)sc < (uint)ToKey.Length ? ToKey[(int)sc] : Key.None;

    // The short names people write for keys.
    static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LShift"] = Key.LeftShift, ["RShift"] = Key.RightShift, ["Shift"] = Key.LeftShift,
        ["LCtrl"] = Key.LeftCtrl, ["RCtrl"] = Key.RightCtrl, ["Ctrl"] = Key.LeftCtrl, ["Control"] = Key.LeftCtrl,
        ["LControl"] = Key.LeftCtrl, ["RControl"] = Key.RightCtrl,
        ["LAlt"] = Key.LeftAlt, ["RAlt"] = Key.RightAlt, ["Alt"] = Key.LeftAlt,
        ["Esc"] = Key.Escape, ["Return"] = Key.Enter, ["Enter"] = Key.Enter,
        ["Del"] = Key.Delete, ["BS"] = Key.Backspace, ["PgUp"] = Key.PageUp, ["PgDn"] = Key.PageDown,
    };

    /// <summary>
    /// A key by name: the engine's own names ("Q", "Slash", "LeftShift", "D1"), the usual short names
    /// ("LShift", "LCtrl", "Esc", "Enter" or "Return", "Del", "PgUp") or SDL's scancode names
    /// ("/", "Left Shift", "Return", "1"), in any case. False for a key the game cannot see.
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        name = name.Trim();
        if (name.Length == 0) return false;
        if (Aliases.TryGetValue(name, out key)) return true;
        if (char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)) return true;
        var sc = SDL3.SDL_GetScancodeFromName(name);
        key = FromScancode(sc);
        return key != Key.None;
    }
}
