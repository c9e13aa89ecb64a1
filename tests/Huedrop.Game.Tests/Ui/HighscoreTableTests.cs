/*
 * Builds a score screen by hand and checks the rows, title and refreshes of HighscoreTable. Build
 * returns the table with the parts a test steers or reads, and the tests open and close the screen
 * through the controller's ScenesActive. Row texts come from the controller's classic or arena
 * lists, chosen by the switch skin's _Button4Classic. A step follows each opening before the rows
 * are read.
 */
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Ui;

public class HighscoreTableTests
{
    sealed record Table(HighscoreTable Behaviour, ButtonsViews Switch, SpriteRenderer Title, Sprite ClassicTitle, Sprite ArenaTitle);

    /// <summary>
    /// The table is added last, when the title, switch and template row it works with are already
    /// in the scene. The switch starts on the classic side.
    /// </summary>
    static Table Build(MenuFixture f)
    {
        var screen = f.Groups["scores"];
        var title = f.Scene.Create("Title", screen).AddComponent(new SpriteRenderer());
        var (button, _) = f.AddButton(screen, 12);
        var skin = f.AddSkin(button.Owner, 5, 4);
        skin._Button4Classic = true;
        var table = f.Scene.Create("Table", screen);
        var container = f.Scene.Create("Entries", table);
        var template = f.Scene.Create("Template", container);
        template.AddComponent(new UiElement());
        // Creation order fixes the child indexes: Stripe is 0, then Rank 1, Name 2 and Score 3.
        // Column and the stripe check read by these numbers.
        f.Scene.Create("Stripe", template).AddComponent(new SpriteRenderer());
        foreach (var n in new[] { "Rank", "Name", "Score" })
            f.Scene.Create(n, template).AddComponent(new TextLabel { Color = Color.White });
        var classic = new Sprite("classic-title", System.Numerics.Vector2.One);
        var arena = new Sprite("arena-title", System.Numerics.Vector2.One);
        var hs = table.AddComponent(new HighscoreTable { _GameControlScript = f.Control, _TitlosOfScores = title.Owner, _ImagesOfTitle = [classic, arena], _ButtonCheck = button.Owner });
        return new Table(hs, skin, title, classic, arena);
    }

    /// <summary>
    /// Joins one child's text over the rows from top to bottom, so a single string comparison
    /// covers both content and order. A row without that label throws.
    /// </summary>
    static string Column(HighscoreTable t, int child) =>
        string.Join(',', t._ScoreTable.Select(r => r!.Children[child].GetComponent<TextLabel>()!.Text));

    [Fact]
    public void The_rows_are_built_once_with_ranks_stripes_positions_and_a_red_last_game()
    {
        var f = new MenuFixture();
        var t = Build(f);
        f.Step();
        f.Control.ScenesActive(f.Control._Scene_Scores, true, true);
        f.Step();
        var rows = t.Behaviour._ScoreTable;
        Assert.Equal(11, rows.Count);
        Assert.Equal("1st,2nd,3rd,4th,5th,6th,7th,8th,9th,10th,Last Game", Column(t.Behaviour, 1));
        Assert.Equal(string.Join(',', Enumerable.Repeat("---", 11)), Column(t.Behaviour, 2));
        Assert.Equal(string.Join(',', Enumerable.Repeat("0", 11)), Column(t.Behaviour, 3));
        // Stripes alternate from the first row, so the even indexes 0 to 10 are on.
        Assert.Equal("10101010101", string.Concat(rows.Select(r => r!.Children[0].ActiveSelf ? '1' : '0')));
        // Rows hang 80 units apart: row 0 at 0, row 10 at -800.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => -80f * i), rows.Select(r => MathF.Round(r!.GetComponent<UiElement>()!.AnchoredPosition.Y, 2)));
        Assert.All(rows.Take(10), r => Assert.Equal(Color.White, r!.Children[2].GetComponent<TextLabel>()!.Color));
        // Skips child 0, the stripe, which carries a sprite and no label.
        Assert.All(rows[10]!.Children.Skip(1), c => Assert.Equal(new Color(1, 0, 0, 1), c.GetComponent<TextLabel>()!.Color));
        Assert.False(t.Behaviour._entryTemplate!.ActiveSelf);
        Assert.Same(t.ClassicTitle, t.Title.Sprite);

        f.Control.ScenesActive(f.Control._Scene_Scores, false, true);
        f.Control.ScenesActive(f.Control._Scene_Scores, true, true);
        f.Step();
        Assert.Equal(12, t.Behaviour._entryContainer!.ChildCount); // template and eleven rows, never rebuilt
    }

    [Fact]
    public void Flipping_the_switch_swaps_title_and_rows_in_the_next_frame_and_reopening_refreshes()
    {
        var f = new MenuFixture();
        var t = Build(f);
        f.Step();
        var c = f.Control;
        // Different entries at index 0 of the two lists show which list the rows were filled from.
        c._Top10ArenaName[0] = "Arena Ace";
        c._Top10ArenaScore[0] = 90;
        c._Top10ClassicName[0] = "Tapper";
        c._Top10ClassicScore[0] = 33;
        c.ScenesActive(c._Scene_Scores, true, true);
        f.Step();
        Assert.StartsWith("Tapper,", Column(t.Behaviour, 2), StringComparison.Ordinal);

        // Set straight on the skin, without a pointer event, so the table has to notice the change
        // itself during the next frame.
        t.Switch._Button4Classic = false;
        f.Step();
        Assert.Same(t.ArenaTitle, t.Title.Sprite);
        Assert.StartsWith("Arena Ace,", Column(t.Behaviour, 2), StringComparison.Ordinal);
        Assert.StartsWith("90,0", Column(t.Behaviour, 3), StringComparison.Ordinal);

        // a list that changed while the screen was closed shows when it opens again, switch unmoved
        c.ScenesActive(c._Scene_Scores, false, true);
        // Index 10 is the Last Game row, hence the check on the end of the joined column.
        c._Top10ArenaName[10] = "Newest";
        c.ScenesActive(c._Scene_Scores, true, true);
        f.Step();
        Assert.EndsWith(",Newest", Column(t.Behaviour, 2), StringComparison.Ordinal);
    }
}
