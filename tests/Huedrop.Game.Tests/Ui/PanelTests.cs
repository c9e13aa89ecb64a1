/*
 * Runs TextValues in its two roles: number 1 is the score panel on the end screen, number 2 the
 * settings panel. ScorePanel and SettingsPanel build the child objects, and the tests open and
 * close them through ScenesActive. In the settings tests the name travels from the controller into
 * the field when the panel opens, back to the controller frame by frame, and into the store when
 * an edit ends or the scene quits.
 */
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

    /// <summary>
    /// Covers a score below, above and equal to the best, and both at zero. A score of 15 over a
    /// best of 12 must show 15 twice.
    /// </summary>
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
        // No step follows, so activation alone has to fill the labels and enter the result.
        f.Control.ScenesActive(f.Control._Scene_End, true, true);
        Assert.Equal((shown, bestShown), (scoreLabel.Text, bestLabel.Text));
        // Slot 10 holds the last game whatever its score; slot 0 changes only when the best is
        // beaten.
        Assert.Equal(score, f.Control._Top10ClassicScore[10]);
        Assert.Equal(Math.Max(score, best), f.Control._Top10ClassicScore[0]);
        // One write comes from the first run, the other from entering the result.
        Assert.Equal(2, f.Store.Flushes);
    }

    sealed record Settings(TextValues Panel, ButtonsViews MusicSkin, TextField Field, ButtonsViews SoundSkin);

    /// <summary>
    /// The panel looks its parts up by child index, so the creation order here matters. Back, Title
    /// and Caption take 0 to 2, which puts the music button at 3, the name field at 4 and the sound
    /// button at 5.
    /// </summary>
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
        // Two frames leave room for the panel to pass the flag to the skin and for the skin to
        // hide its top, whichever updates first.
        f.Step(2);
        // The panel holds the skin object below the button, not the button itself.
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
        // Focus selects the whole text, so End is needed to drop the selection. Backspace then
        // removes only the final "e", and "!" gives "Player Nam!".
        f.Scene.Input.KeyDown(Key.End);
        f.Step();
        f.Scene.Input.KeyUp(Key.End);
        f.Scene.Input.KeyDown(Key.Backspace);
        f.Step();
        f.Scene.Input.KeyUp(Key.Backspace);
        f.Scene.Input.TypeText("!");
        f.Step();
        Assert.Equal("Player Nam!", f.Control._PlayerUserName);

        f.Control.ScenesActive(f.Control._Scene_Menu, false, true);
        f.Control._PlayerUserName = "Bo";
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        // Updating must wait until the field is refilled. Otherwise the old text "Player Nam!"
        // would be copied over "Bo"; the last step below shows that the copy back now keeps "Bo".
        Assert.False(s.Panel.RunUpdate);
        f.Step();
        Assert.Equal("Bo", s.Field.Text);
        f.Step();
        Assert.Equal("Bo", f.Control._PlayerUserName);
    }

    /// <summary>
    /// Escape alone brings the old name back; the other three endings keep the typed one. All four
    /// write the record, even where the name is unchanged.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Łukasz")]
    [InlineData("Escape", "Player Name")]
    [InlineData("press-elsewhere", "Łukasz")]
    [InlineData("panel-closed", "Łukasz")]
    public void Ending_an_edit_writes_the_record_whatever_ended_it(string how, string stored)
    {
        var f = new MenuFixture();
        var s = SettingsPanel(f);
        f.Step();
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        f.Step();
        // Taken after opening, so earlier writes do not count.
        var flushes = f.Store.Flushes;

        s.Field.Focus();
        f.Scene.Input.TypeText("Łukasz"); // replaces the selected default
        f.Step();
        Assert.Equal(flushes, f.Store.Flushes); // typing alone writes nothing
        switch (how)
        {
            case "Enter": f.Scene.Input.KeyDown(Key.Enter); break;
            case "Escape": f.Scene.Input.KeyDown(Key.Escape); break;
            case "press-elsewhere": f.Scene.Input.MouseDown(new System.Numerics.Vector2(5, 5)); break;
            // Closing the panel switches the field off in the middle of the edit, which must end
            // it like the others.
            default: f.Control.ScenesActive(f.Control._Scene_Menu, false, true); break;
        }
        f.Step();
        Assert.Equal(stored, f.Control._PlayerUserName);
        Assert.Equal(stored, f.Store.GetString("PlayerName"));
        // Asks for at least one more write, leaving the exact number open.
        Assert.True(f.Store.Flushes > flushes);
    }

    [Fact]
    public void Quitting_writes_the_record_with_a_name_typed_in_the_last_frame_and_the_switches()
    {
        var f = new MenuFixture();
        var s = SettingsPanel(f);
        f.Step();
        f.Control.ScenesActive(f.Control._Scene_Menu, true, true);
        f.Step();
        s.Field.Focus();
        f.Step();
        f.Control._SoundFXOff = true;
        // The keystroke reaches the field, but the program ends before the panel's next frame copies it.
        s.Field.Text = "李雷";
        // The controller still has the old name here, so quitting must fetch the text from the
        // field before it writes.
        f.Scene.Quit();
        Assert.Equal("李雷", f.Store.GetString("PlayerName"));
        Assert.Equal(1, f.Store.GetInt("SoundOff"));
        var flushes = f.Store.Flushes;
        f.Scene.Quit(); // once only
        Assert.Equal(flushes, f.Store.Flushes);
    }
}
