using Huedrop.Engine;

namespace Huedrop.Game.Tests.Ui;

public class PanelTests
{
    static (TextValues Panel, TextLabel Score, TextLabel Best) ScorePanel(MenuFixture f)
    {
        var o = f.Scene.Create("ScorePanel", f.Groups["end"]);
        var score = f.Scene.Create("Score", o).AddComponent(new TextLabel());
        var best = f.Scene.Create("Best", o).AddComponent(new TextLabel());
        return (o.AddComponent(new TextValues { _GameControlScript = f.Control, _TextNumber = 1 }), score, best);
    }

    [Theory]
    [InlineData(7, 12, "7", "12")]
    [InlineData(15, 12, "15", "15")]
    [InlineData(12, 12, "12", "12")]
    [InlineData(0, 0, "0", "0")]
    public void The_score_panel_shows_the_score_and_the_best_then_enters_the_result(int score, int best, string shown, string bestShown)
    {
        var f = new MenuFixture();
        var (_, scoreLabel, bestLabel) = ScorePanel(f);
        f.Step();
        f.Control._Top10ClassicScore[0] = best;
        f.Control._ScoreCounter = [score, 0];
        f.Control.ScenesActive(f.Control._Scene_End, true, true);
        Assert.Equal((shown, bestShown), (scoreLabel.Text, bestLabel.Text));
        Assert.Equal(score, f.Control._Top10ClassicScore[10]);
        Assert.Equal(Math.Max(score, best), f.Control._Top10ClassicScore[0]);
        Assert.Equal(2, f.Store.Flushes);
    }

    sealed record Settings(TextValues Panel, ButtonsViews MusicSkin, TextField Field, ButtonsViews SoundSkin);

    static Settings SettingsPanel(MenuFixture f)
    {
        var o = f.Scene.Create("Settings", f.Groups["menu"]);
        f.Scene.Create("Back", o);
        f.Scene.Create("Title", o);
        f.Scene.Create("Caption", o);
        var (music, _) = f.AddButton(o, 10);
        var musicSkin = f.AddSkin(music.Owner, 1, 1);
        var input = f.Scene.Create("Name", o);
        f.Scene.Create("Label", input).AddComponent(new TextLabel());
        var field = input.AddComponent(new TextField());
        var (sound, _) = f.AddButton(o, 11);
        var soundSkin = f.AddSkin(sound.Owner, 2, 1);
        var panel = o.AddComponent(new TextValues { _GameControlScript = f.Control, _TextNumber = 2 });
        return new Settings(panel, musicSkin, field, soundSkin);
    }

    [Fact]
    public void The_settings_panel_finds_its_parts_by_child_index_and_mirrors_the_switches()
    {
        var f = new MenuFixture();
        var s = SettingsPanel(f);
        f.Step();
        f.Control._MusicOff = true;
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        f.Step(2);
        Assert.Same(s.MusicSkin.Owner, s.Panel._BntMusic);
        Assert.Same(s.Field.Owner, s.Panel._BntInput);
        Assert.Same(s.SoundSkin.Owner, s.Panel._BntSFX);
        Assert.True(s.MusicSkin._ButtonTopOff);
        Assert.False(s.SoundSkin._ButtonTopOff);
        Assert.False(s.MusicSkin._tmpButtonTop!.GetComponent<SpriteRenderer>()!.Enabled);

        f.Control._SoundFXOff = true;
        f.Control._MusicOff = false;
        f.Step(2);
        Assert.Equal((false, true), (s.MusicSkin._ButtonTopOff, s.SoundSkin._ButtonTopOff));
    }

    [Fact]
    public void The_name_field_is_filled_once_per_opening_and_then_feeds_the_name_in_the_same_frame()
    {
        var f = new MenuFixture();
        var s = SettingsPanel(f);
        f.Step();
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        f.Step();
        Assert.Equal("Player Name", s.Field.Text);

        s.Field.Focus();
        f.Scene.Input.KeyDown(Key.Backspace);
        f.Step();
        f.Scene.Input.KeyUp(Key.Backspace);
        f.Scene.Input.TypeText("!");
        f.Step();
        Assert.Equal("Player Nam!", f.Control._PlayerUserName);

        f.Control.ScenesActive(f.Control._Scene_Menu, false, true);
        f.Control._PlayerUserName = "Bo";
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        Assert.False(s.Panel.RunUpdate);
        f.Step();
        Assert.Equal("Bo", s.Field.Text);
        f.Step();
        Assert.Equal("Bo", f.Control._PlayerUserName);
    }
}
