/*
 * Builds the object trees shown around a level's and a match's end, and connects them to the
 * behaviours that drive them. Build is the entry point: it makes the badges, crown and tally under
 * one holder and the results board under another, then gives the board to each banner it finds
 * below the root. The banners must therefore already exist when it runs. Behaviours receive only
 * the top object of each piece, so the names and creation order of the children are part of the
 * contract with them.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>
/// What the arena shows around its ceremonies: a place badge per seat, the winner's crown, the level's tally
/// and the match's results board, with the behaviours that fill them. Everything starts hidden.
/// </summary>
public static class ArenaCeremony
{
    // Drawing orders: over the fighters and the confetti, under the start button.
    const int OrderBadge = 90;
    /// <summary>
    /// Each order is a base to which the pieces add up to 3. The gaps keep the groups apart: badges
    /// use 90 to 92, the crown 95 and 96, the tally 100 to 102, the board 120 to 123.
    /// </summary>
    const int OrderCrown = 95;
    const int OrderTally = 100;
    const int OrderBoard = 120;
    const int OrderSticker = 130;

    static readonly Color Muted = Look.ToColor(Look.TextMuted);
    static readonly Color Gold = Look.ToColor(Look.TextGold);

    /// <summary>Builds the ceremony's pieces under the arena's <paramref name="root"/> and hands the board to the arena's banners.</summary>
    public static ArenaResultsBoard Build(MainSceneContext ctx, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(root);
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var colors = Look.Players.Select(Look.ToColor).ToList();

        // The behaviour sits on the holder, which stays on, while the pieces below it are switched
        // off one by one; hiding a piece thus leaves the behaviour's own object alone.
        var holder = scene.Create("CeremonyBadges", root);
        var badges = new List<SceneObject?>(4);
        // The list index is the player's number, the same index that picks a colour from the
        // player colours.
        for (var n = 0; n < 4; n++) badges.Add(BuildBadge(ctx, holder, n));
        holder.AddComponent(new ArenaCeremonyBadges
        {
            _GameControlScript = ctx.Control,
            _Badges = badges,
            _Crown = BuildCrown(ctx, holder),
            _Tally = BuildTally(ctx, holder),
            _PlayerColors = colors,
            _BadgeSize = new Vector2(CeremonyArt.BadgeWidth - 0.15f, CeremonyArt.BadgeHeight - 0.15f),
        });

        // Same split as for the badges: the behaviour's holder stays on and only the board below
        // it starts switched off.
        var boardHolder = scene.Create("ResultsBoard", root);
        var board = boardHolder.AddComponent(new ArenaResultsBoard
        {
            _GameControlScript = ctx.Control,
            _Board = BuildBoard(ctx, boardHolder),
            _PlayerColors = colors,
        });
        // The board carries the winner's line at the match's end; the banners step aside for it.
        foreach (var o in root.SelfAndDescendants())
            if (o.GetComponent<ArenaBanner>() is { } banner) banner._Board = board;
        return board;
    }

    /// <summary>
    /// Creation order makes the children 0 the plate, 1 the place, 2 the points and 3 the total.
    /// The texts start empty, and their order of base + 2 puts them over the plate.
    /// </summary>
    static SceneObject BuildBadge(MainSceneContext ctx, SceneObject parent, int player)
    {
        var scene = ctx.Scene;
        var badge = scene.Create("Badge" + player, parent);
        scene.Create("Plate", badge).AddComponent(new SpriteRenderer { Sprite = ctx.Library.Sprites[CeremonyArt.Badge], Order = OrderBadge });
        Label(scene, badge, "Place", new Vector2(0, 0.3f), 0.62f, OrderBadge + 2);
        Label(scene, badge, "Points", new Vector2(0, -0.17f), 0.4f, OrderBadge + 2);
        Label(scene, badge, "Total", new Vector2(0, -0.5f), 0.27f, OrderBadge + 2, bold: false);
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// The outer object and its second child are both named "Crown", so a search by name has to
    /// tell them apart. The rays are child 0 and draw one order below the crown itself.
    /// </summary>
    static SceneObject BuildCrown(MainSceneContext ctx, SceneObject parent)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var crown = scene.Create("Crown", parent);
        scene.Create("Rays", crown).AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.Rays], Order = OrderCrown, Color = Color.White });
        scene.Create("Crown", crown).AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.Crown], Order = OrderCrown + 1 });
        crown.SetActive(false);
        return crown;
    }

    /// <summary>The level's tally: 0 the panel, 1 the title, 2..5 the rows (swatch, place, name, points, total), then the column heads.</summary>
    static SceneObject BuildTally(MainSceneContext ctx, SceneObject parent)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var tally = scene.Create("Tally", parent);
        scene.Create("Panel", tally).AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.TallyPanel], Order = OrderTally });
        // Label returns its component, so a colour other than the default white is set on the
        // result.
        Label(scene, tally, "Title", new Vector2(-3.2f, 1.0f), 0.42f, OrderTally + 2, align: TextAlign.Left).Color = Gold;
        for (var k = 0; k < 4; k++)
        {
            var row = scene.Create("Row" + k, tally);
            // Rows run downward 0.55 apart: y is 0.42, -0.13, -0.68 and -1.23 for k = 0 to 3.
            row.LocalPosition = new Vector3(0, 0.42f - 0.55f * k, 0);
            var swatch = scene.Create("Swatch", row);
            swatch.LocalPosition = new Vector3(-3.0f, 0, 0);
            swatch.LocalScale = new Vector2(0.34f);
            swatch.AddComponent(new SpriteRenderer { Sprite = sprites[CommonArt.Disc], Order = OrderTally + 1 });
            Label(scene, row, "Place", new Vector2(-2.7f, 0), 0.36f, OrderTally + 2, align: TextAlign.Left);
            Label(scene, row, "Name", new Vector2(-1.75f, 0), 0.36f, OrderTally + 2, align: TextAlign.Left);
            // With right alignment x marks the end of the text, so numbers of different lengths
            // line up under each other and under their heads, which use the same 1.6 and 3.2.
            Label(scene, row, "Points", new Vector2(1.6f, 0), 0.36f, OrderTally + 2, align: TextAlign.Right);
            Label(scene, row, "Total", new Vector2(3.2f, 0), 0.4f, OrderTally + 2, align: TextAlign.Right);
        }
        // The heads are created after the rows and become children 6 and 7. Creating them earlier
        // would push the rows off indices 2 to 5.
        Label(scene, tally, "PointsHead", new Vector2(1.6f, 0.98f), 0.22f, OrderTally + 2, "POINTS", TextAlign.Right, bold: false).Color = Muted;
        Label(scene, tally, "TotalHead", new Vector2(3.2f, 0.98f), 0.22f, OrderTally + 2, "TOTAL", TextAlign.Right, bold: false).Color = Muted;
        tally.SetActive(false);
        return tally;
    }

    /// <summary>
    /// Right edges of the columns for levels 1 to 3, read as [level - 1]. Heads and row cells share
    /// them, so moving a column here moves both.
    /// </summary>
    static readonly float[] LevelColumns = [0.85f, 2.05f, 3.25f];
    const float TotalColumn = 4.55f;

    /// <summary>
    /// The results board: 0 the panel, 1 the winner's banner, 2 its crowns (the right one gives way to the sticker), 3 the column heads, 4..7 the rows
    /// (plate, place, swatch, human mark, robot mark, name, three levels, total), 8 the "NEW BEST!" sticker.
    /// </summary>
    static SceneObject BuildBoard(MainSceneContext ctx, SceneObject parent)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var board = scene.Create("Board", parent);
        scene.Create("Panel", board).AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.BoardPanel], Order = OrderBoard });
        Label(scene, board, "Winner", new Vector2(0, 1.68f), 0.6f, OrderBoard + 3);

        // One group holds both crowns so that they take a single child index on the board: within
        // it 0 is the left crown, 1 the right.
        var crowns = scene.Create("Crowns", board);
        foreach (var x in new[] { -4.05f, 4.05f })
        {
            var crown = scene.Create("Crown", crowns);
            crown.LocalPosition = new Vector3(x, 1.72f, 0);
            crown.LocalScale = new Vector2(0.62f);
            crown.AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.Crown], Order = OrderBoard + 3 });
        }

        // Grouping the four heads under one child lets the rows start at index 4, and one offset
        // places them all above the first row.
        var heads = scene.Create("Heads", board);
        heads.LocalPosition = new Vector3(0, 1.02f, 0);
        for (var level = 1; level <= 3; level++)
            Label(scene, heads, "Level" + level, new Vector2(LevelColumns[level - 1], 0), 0.22f, OrderBoard + 3, "LEVEL " + level, TextAlign.Right, bold: false).Color = Muted;
        Label(scene, heads, "Total", new Vector2(TotalColumn, 0), 0.22f, OrderBoard + 3, "TOTAL", TextAlign.Right, bold: false).Color = Muted;

        for (var k = 0; k < 4; k++)
        {
            // The row's children come out as 0 plate, 1 place, 2 swatch, 3 human, 4 robot, 5 name,
            // 6 to 8 the levels and 9 the total. Inserting a part in the middle shifts those after
            // it.
            var row = scene.Create("Row" + k, board);
            // Rows are 0.64 apart: y is 0.42, -0.22, -0.86 and -1.5.
            row.LocalPosition = new Vector3(0, 0.42f - 0.64f * k, 0);
            scene.Create("Plate", row).AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.RowPlate], Order = OrderBoard + 1 });
            Label(scene, row, "Place", new Vector2(-4.6f, 0), 0.36f, OrderBoard + 3, align: TextAlign.Left);
            var swatch = scene.Create("Swatch", row);
            swatch.LocalPosition = new Vector3(-3.55f, 0, 0);
            swatch.LocalScale = new Vector2(0.36f);
            swatch.AddComponent(new SpriteRenderer { Sprite = sprites[CommonArt.Disc], Order = OrderBoard + 2 });
            Mark(scene, row, "Human", sprites[ArenaArt.Human]);
            Mark(scene, row, "Robot", sprites[ArenaArt.Robot]);
            Label(scene, row, "Name", new Vector2(-2.6f, 0), 0.36f, OrderBoard + 3, align: TextAlign.Left);
            for (var level = 1; level <= 3; level++)
                Label(scene, row, "Level" + level, new Vector2(LevelColumns[level - 1], 0), 0.34f, OrderBoard + 3, align: TextAlign.Right, bold: false);
            Label(scene, row, "Total", new Vector2(TotalColumn, 0), 0.44f, OrderBoard + 3, align: TextAlign.Right);
        }

        // Created last to be child 8. It lies almost on the right crown (3.7, 1.82 against 4.05,
        // 1.72) and draws above it, at 130 over 123. It has its own switch, so showing the board
        // does not reveal it.
        var sticker = scene.Create("NewBest", board);
        sticker.LocalPosition = new Vector3(3.7f, 1.82f, 0);
        sticker.AddComponent(new SpriteRenderer { Sprite = sprites[CeremonyArt.NewBest], Order = OrderSticker });
        sticker.SetActive(false);

        board.SetActive(false);
        return board;
    }

    /// <summary>
    /// The human and robot marks of a row share one position and both start off, so only one of
    /// them should be on at a time.
    /// </summary>
    static void Mark(Scene scene, SceneObject row, string name, Sprite sprite)
    {
        var mark = scene.Create(name, row);
        mark.LocalPosition = new Vector3(-3.05f, 0, 0);
        mark.LocalScale = new Vector2(0.46f);
        mark.AddComponent(new SpriteRenderer { Sprite = sprite, Order = OrderBoard + 2 });
        mark.SetActive(false);
    }

    /// <summary>
    /// Places a label in its parent's space, so row cells pass only their column's x and move with
    /// the row.
    /// </summary>
    static TextLabel Label(Scene scene, SceneObject parent, string name, Vector2 at, float size, int order, string text = "",
        TextAlign align = TextAlign.Center, bool bold = true)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        return o.AddComponent(new TextLabel { Text = text, Size = size, Color = Color.White, Order = order, Outline = true, Align = align, Bold = bold });
    }
}
