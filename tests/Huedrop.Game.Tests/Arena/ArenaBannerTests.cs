/*
 * Checks the text an ArenaBanner puts on its label from the controller's arena state. Each test
 * writes the running flag, level, score flag and scores straight into the controller, steps the
 * scene, and reads the label. The banner works its text out again on a step, so changes to state,
 * names or templates show after the next one.
 */
using Huedrop.Engine;
using Huedrop.Game.Tests.Core;

namespace Huedrop.Game.Tests.Arena;

public class ArenaBannerTests
{
    /// <summary>
    /// A name appears only for a sole top score: 20 against 20 reads as a completed level, and 45
    /// against 45 at level 3 as a draw. Level 3 gives its result with the score flag off, where
    /// level 2 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, new[] { 0, 0, 0, 0 }, "TAP YOUR BUTTON TO JOIN")]
    [InlineData(true, 0, false, new[] { 5, 0, 0, 0 }, "")]
    [InlineData(true, 1, true, new[] { 5, 20, 0, 0 }, "LEVEL 1: RED LEADS")]
    [InlineData(true, 2, true, new[] { 20, 20, 0, 0 }, "LEVEL 2 COMPLETE")]
    [InlineData(true, 2, false, new[] { 20, 30, 0, 0 }, "")]
    [InlineData(true, 3, false, new[] { 0, 0, 45, 10 }, "GREEN WINS!")]
    [InlineData(true, 3, false, new[] { 45, 0, 45, 10 }, "IT'S A DRAW!")]
    public void The_banner_follows_the_match(bool running, int level, bool showScore, int[] scores, string text)
    {
        var f = new ControlFixture();
        var label = f.Scene.Create("banner").AddComponent(new TextLabel());
        f.Scene.FindAny("banner")!.AddComponent(new ArenaBanner { _GameControlScript = f.Control, _Label = label });
        var ctl = f.Control;
        ctl._ArenaGameRuning = running;
        ctl._ArenaLevel = level;
        ctl._ArenaShowScore = showScore;
        ctl._ScoreCounterArena = [.. scores];
        f.Step();
        // An empty expected text means the label is switched off; its remaining text is then not
        // compared.
        Assert.Equal(text.Length > 0, label.Enabled);
        if (text.Length > 0) Assert.Equal(text, label.Text);
    }

    [Fact]
    public void The_banner_shows_names_and_texts_changed_after_it_was_made()
    {
        var f = new ControlFixture();
        var label = f.Scene.Create("banner").AddComponent(new TextLabel());
        var banner = f.Scene.FindAny("banner")!.AddComponent(new ArenaBanner { _GameControlScript = f.Control, _Label = label });
        var ctl = f.Control;
        ctl._ArenaGameRuning = true;
        ctl._ArenaLevel = 1;
        ctl._ArenaShowScore = true;
        ctl._ScoreCounterArena = [5, 20, 0, 0];
        f.Step();
        Assert.Equal("LEVEL 1: RED LEADS", label.Text);

        banner._PlayerNames[1] = "ROSE";
        // In the template {0} is the level and {1} the leader's name, so they can stand in either
        // order.
        banner._LeadText = "{1} AHEAD AFTER {0}";
        ctl._ArenaLevel = 2;
        f.Step();
        Assert.Equal("ROSE AHEAD AFTER 2", label.Text);

        ctl._ArenaShowScore = false;
        ctl._ArenaLevel = 3;
        ctl._ScoreCounterArena = [5, 20, 50, 0];
        banner._PlayerNames[2] = "LIME";
        f.Step();
        Assert.Equal("LIME WINS!", label.Text);
    }
}
