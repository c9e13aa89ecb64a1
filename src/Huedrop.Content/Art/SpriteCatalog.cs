using System.Numerics;
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Every sprite of the game with the code that paints it. Sprites exist (with their world sizes) as
/// soon as they are added, so scenes can be built before the atlas is painted; painting fills their
/// texture coordinates. A painter draws on a canvas whose unit is one world unit, origin at the top left
/// of the sprite, y down, over the sprite's size. Painters run on worker threads, several at once:
/// each makes its own paints, paths and shaders (shared fonts and colours are fine to read).
/// Add every sprite before painting; the painter reads the catalogue while it works. A sealed catalogue
/// (the content manifest's) takes no more sprites, so none can appear after its atlas was painted.
/// </summary>
public sealed class SpriteCatalog
{
    public sealed record Entry(Sprite Sprite, Action<SKCanvas> Paint, bool OwnTexture);

    readonly Dictionary<string, Entry> _entries = [];
    readonly List<Entry> _order = [];

    public IReadOnlyList<Entry> Entries => _order;

    /// <summary>The catalogue is complete: <see cref="Add"/> throws from now on.</summary>
    public bool IsSealed { get; private set; }

    public void Seal() => IsSealed = true;

    /// <summary>Adds a sprite of <paramref name="width"/> × <paramref name="height"/> world units. A second add of a name returns the first sprite.</summary>
    public Sprite Add(string name, float width, float height, Action<SKCanvas> paint, Vector2? pivot = null, bool ownTexture = false)
    {
        // A sprite added now would miss the atlas painted on the loading thread and force a repaint.
        if (IsSealed) throw new InvalidOperationException($"sprite \"{name}\" is added to a sealed catalogue; declare it in the content manifest");
        if (_entries.TryGetValue(name, out var e)) return e.Sprite;
        var s = new Sprite(name, new Vector2(width, height)) { Pivot = pivot ?? new Vector2(0.5f, 0.5f), Wraps = ownTexture };
        e = new Entry(s, paint, ownTexture);
        _entries[name] = e;
        _order.Add(e);
        return s;
    }

    public Sprite this[string name] =>
        _entries.TryGetValue(name, out var e) ? e.Sprite : throw new KeyNotFoundException($"the catalogue has no sprite \"{name}\"");

    public bool TryGet(string name, out Sprite sprite)
    {
        if (_entries.TryGetValue(name, out var e)) { sprite = e.Sprite; return true; }
        sprite = null!;
        return false;
    }
}
