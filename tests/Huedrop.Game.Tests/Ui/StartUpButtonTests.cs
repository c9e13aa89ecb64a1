/*
 * Works StartUpButton by its number and checks the page, visible groups, music, flags and stored
 * record that follow. Most tests call the pointer methods directly, and a release without a press
 * is enough to act; the last one sends mouse input through the camera and collider instead. The
 * first frame writes the record once by itself, so write counts are either taken after it or
 * include it.
 */
namespace Huedrop.Game.Tests.Ui;

public class StartUpButtonTests
{
    /// <summary>
    /// Numbers 1 to 4 open a screen, but page and number can differ: button 2 leads to page 20.
    /// Numbers 5 and 9 switch all groups off and stay on page 0. Zero, negatives and the switches
    /// 10 to 12 keep the start screen and do not animate; of these only 10 and 11 write.
    /// </summary>
    [Theory]
    // number, page after, groups on after, music clip playing (-1: none), record written, press animates
    [InlineData(1, 1, "menu", 0, true, true)]
    [InlineData(2, 20, "game1", 4, true, true)]
    [InlineData(3, 3, "game2", 2, true, true)]
    [InlineData(4, 4, "scores", 1, true, true)]
    [InlineData(5, 0, "", -1, true, true)]
    [InlineData(9, 0, "", -1, true, true)]
    [InlineData(0, 0, "start", -1, false, false)]
    [InlineData(-4, 0, "start", -1, false, false)]
    [InlineData(10, 0, "start", -1, true, false)] // a switch writes the record at once
    [InlineData(11, 0, "start", -1, true, false)]
    [InlineData(12, 0, "start", -1, false, false)]
    public void A_release_changes_screen_by_number(int number, int page, string groupsOn, int clip, bool saved, bool animates)
    {
        var f = new MenuFixture();
        var (button, anim) = f.AddButton(f.Groups["start"], number);
        f.Step();
        Assert.Equal(-1, anim.GetSpeed("ButtonDown")); // shown raised when switched on
        var flushes = f.Store.Flushes;

        button.OnPointerPress();
        // The sign gives the direction: 1 plays the clip forward as the button goes down, -1 runs
        // it back up.
        Assert.Equal(animates ? 1 : -1, anim.GetSpeed("ButtonDown"));
        button.OnPointerRelease();
        f.Step();

        Assert.Equal(page, f.Control._GamePage);
        Assert.Equal(groupsOn, string.Join(' ', f.GroupsOn()));
        Assert.Equal(clip < 0 ? null : f.Clips[clip], clip < 0 ? null : f.Music.Clip);
        if (clip >= 0) Assert.True(f.Music.IsPlaying);
        // Exactly one write per saving release, so a second flush on the same path fails here too.
        Assert.Equal(saved ? flushes + 1 : flushes, f.Store.Flushes);
        Assert.Equal(-1, anim.GetSpeed("ButtonDown"));
    }

    [Theory]
    [InlineData("scores")]
    [InlineData("end")]
    public void Going_to_the_menu_from_the_scores_or_end_screen_leaves_that_screen(string from)
    {
        var f = new MenuFixture();
        f.Step();
        // The start group goes off and the tested screen on by hand, so "menu" can be the only
        // group left only if the button closes the screen it sits on.
        f.Control.ScenesActive(f.Control._Scene_Start, false, true);
        f.Groups[from].SetActive(true);
        var (button, _) = f.AddButton(f.Groups[from], 1);
        // No frame has run since the button was added, so it must work without one.
        button.OnPointerPress();
        button.OnPointerRelease();
        Assert.Equal(["menu"], f.GroupsOn());
        Assert.Equal(1, f.Control._GamePage);
    }

    [Fact]
    public void The_record_written_by_a_screen_change_holds_the_switches_and_the_name()
    {
        var f = new MenuFixture();
        var (toMenu, _) = f.AddButton(f.Groups["start"], 1);
        var (music, _) = f.AddButton(f.Groups["start"], 10);
        f.Step();
        music.OnPointerRelease();
        Assert.Equal(1, f.Store.GetInt("MusicOff")); // the switch itself writes it: a close right after keeps it
        f.Control._PlayerUserName = "Ann";
        toMenu.OnPointerRelease();
        // Read again because the screen change rewrites the record and must carry the flag along.
        Assert.Equal(1, f.Store.GetInt("MusicOff"));
        Assert.Equal("Ann", f.Store.GetString("PlayerName"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void The_music_and_sound_switches_flip_their_flag_and_fade(int number)
    {
        var f = new MenuFixture();
        var (button, _) = f.AddButton(f.Groups["start"], number);
        var mixer = f.Scene.Mixer;
        // Both fades get a snapshot, so each of the two releases has a target to move to.
        button.fadeOut = mixer.CreateSnapshot("out");
        button.fadeIn = mixer.CreateSnapshot("in");
        f.Step();
        bool Flag() => number == 10 ? f.Control._MusicOff : f.Control._SoundFXOff;

        button.OnPointerRelease();
        Assert.True(Flag());
        button.OnPointerRelease();
        Assert.False(Flag());
        // The other switch's flag must stay untouched.
        Assert.False(number == 10 ? f.Control._SoundFXOff : f.Control._MusicOff);
    }

    [Fact]
    public void Two_releases_of_the_classic_arena_switch_return_it_to_its_first_side()
    {
        var f = new MenuFixture();
        var (button, _) = f.AddButton(f.Groups["start"], 12);
        var skin = f.AddSkin(button.Owner, 1, 4);
        skin._Button4Classic = true;
        f.Step();
        button.OnPointerRelease();
        Assert.False(skin._Button4Classic);
        button.OnPointerRelease();
        Assert.True(skin._Button4Classic);
        // The count covers the whole test, so neither release wrote anything.
        Assert.Equal(1, f.Store.Flushes); // only the first run wrote
    }

    [Fact]
    public void A_pointer_press_and_release_on_the_collider_reach_the_button()
    {
        var f = new MenuFixture();
        var (button, _) = f.AddButton(f.Groups["start"], 4);
        f.Step();
        // Nothing here is moved from the origin, so world zero falls inside the button's 2 by 1
        // collider.
        var screen = f.Scene.Camera.WorldToScreen(System.Numerics.Vector2.Zero);
        f.Scene.Input.MouseDown(screen);
        // A frame between down and up makes the press and the release arrive separately.
        f.Step();
        f.Scene.Input.MouseUp(screen);
        f.Step();
        Assert.Equal(4, f.Control._GamePage);
        // The button goes inactive with the start group above it.
        Assert.False(button.Owner.ActiveInHierarchy);
    }
}
