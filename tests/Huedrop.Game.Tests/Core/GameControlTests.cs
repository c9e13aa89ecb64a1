/*
 * Checks the game controller inside ControlFixture, where each scene group holds one plain object,
 * so a whole screen reads as a single on/off flag. The tests call the controller or set its
 * fields, then step frames for the work it does per frame, such as the testing mode, the speed
 * keys and the delayed return of a fighter. Results are read from the store, the clock, the
 * objects and the log. An empty log is often part of the result: it shows that a request was
 * dropped silently rather than reported.
 */
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Core;

public class GameControlTests
{
    [Fact]
    public void Creation_shows_only_the_start_screen_and_resets_the_goal_clock()
    {
        var f = new ControlFixture(load: false);
        // Everything is switched on and the pair spoiled before loading, so the checks show that
        // loading itself resets them and do not merely see default values.
        foreach (var m in f.Members.Values) m.SetActive(true);
        f.Control._G1BXY = [9, 9];
        f.Scene.Load();
        Assert.Equal(["start", "test"], f.Members.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order());
        Assert.Equal([0.54f, 0.54f], f.Control._G1BXY);
        Assert.Equal(30f, f.Control._timeleft);
        Assert.Equal(15, f.Control._GoalLeft);
        f.Step();
        Assert.False(f.On("test")); // the first frame hides the testing-mode objects
    }

    [Fact]
    public void The_start_sequence_shows_the_arena_scores()
    {
        var f = new ControlFixture(load: false);
        var labels = Enumerable.Range(0, 4).Select(_ => new TextLabel { Text = "?" }).ToList();
        foreach (var l in labels) f.Scene.Create("label").AddComponent(l);
        // The labels must be in place before Start, because the start sequence writes them in the
        // first frame; the question mark shows whether it did.
        f.Control._ScoreCounterArenaText = [.. labels];
        f.Start();
        Assert.All(labels, l => Assert.Equal("0", l.Text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Codes_without_a_role_only_log_the_default_line(int code)
    {
        var f = new ControlFixture();
        // The count is taken after start-up, so only a write made by the action itself could
        // change it.
        var flushes = f.Store.Flushes;
        f.Control._ActionSelect(code, 2);
        Assert.Equal([" action = Default"], f.Log.Entries);
        Assert.Equal(flushes, f.Store.Flushes);
        Assert.Equal(new int[11], f.Control._Top10ClassicScore);
    }

    [Fact]
    public void Code_10_writes_the_record_and_codes_4_and_5_enter_a_result_first()
    {
        var f = new ControlFixture();
        var c = f.Control;
        c._PlayerUserName = "Ann";
        c._ActionSelect(10, -1);
        Assert.Equal("Ann", f.Store.GetString("PlayerName"));

        c._ScoreCounter = [7, 1];
        c._ActionSelect(4, -1);
        // A record has eleven entries: ten ranked places, then the result entered last. The first
        // result, 7, therefore appears both in first place and at the end.
        Assert.Equal("7|0|0|0|0|0|0|0|0|0|7", f.Store.GetString("ClassicScore"));
        Assert.Equal("Ann|---|---|---|---|---|---|---|---|---|Ann", f.Store.GetString("ClassicName"));

        c._ScoreCounterArena = [0, 0, 40, 0];
        // The second argument is the seat: seat 2 picks the 40 out of the four arena scores. Codes
        // 4 and 10 work with -1, as they need no seat.
        c._ActionSelect(5, 2);
        Assert.Equal("40|0|0|0|0|0|0|0|0|0|40", f.Store.GetString("FightScore"));
        Assert.Equal(4, f.Store.Flushes);

        // a seat that does not exist enters nothing
        c._ActionSelect(5, 4);
        c._ActionSelect(5, -1);
        Assert.Equal(4, f.Store.Flushes);
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData(false, false, 1.9f, false)]
    [InlineData(false, false, 2.05f, true)]
    [InlineData(true, false, 3f, false)]  // the level-end display runs
    [InlineData(false, true, 3f, false)]  // the arena was left: the fighter is gone
    public void Code_1_brings_a_fighter_back_after_two_seconds_of_game_time(bool showScore, bool destroy, float seconds, bool back)
    {
        var f = new ControlFixture();
        var fighter = f.Scene.Create("Small_Glass_Arena1");
        fighter.SetActive(false);
        f.Control._GlassObjects2 = [null, fighter, null, null];
        f.Control._ActionSelect(1, 1);
        // The display flag and the destruction come after the request, so the controller has to
        // look at them when the wait ends and not when it begins.
        f.Control._ArenaShowScore = showScore;
        if (destroy) f.Scene.Destroy(fighter);
        // Rounding keeps a float error from costing a frame: 1.9 s are 114 frames and 2.05 s are
        // 123, on either side of the 120 that make two seconds.
        f.Step((int)MathF.Round(seconds / ControlFixture.Frame));
        Assert.Equal(back, fighter.ActiveSelf);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Code_1_waits_scaled_game_time_and_ignores_a_fighter_made_by_a_later_arena_start()
    {
        var f = new ControlFixture();
        var old = f.Scene.Create("old");
        old.SetActive(false);
        f.Control._GlassObjects2 = [old];
        f.Control._ActionSelect(1, 0);
        f.Scene.Clock.TimeScale = 0.5f;
        f.Step(180); // 3 s of real time, 1.5 s of game time
        Assert.False(old.ActiveSelf);

        f.Scene.Destroy(old);
        var fresh = f.Scene.Create("fresh");
        fresh.SetActive(false);
        f.Control._GlassObjects2 = [fresh];
        // These 120 frames add one second of game time, 2.5 in all, so the wait is over. The new
        // fighter has the same seat but stays off, because the request belongs to the object that
        // sat there when it was made.
        f.Step(120);
        Assert.False(fresh.ActiveSelf);

        f.Control._ActionSelect(1, 7); // no such seat: nothing happens, nothing is logged
        f.Step(300);
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData("Qelto Band", true)]
    [InlineData("qelto band", false)]
    [InlineData(" Qelto Band", false)]
    [InlineData("Qelto Band ", false)]
    [InlineData("Qelto  Band", false)]
    [InlineData("", false)]
    public void The_testing_mode_follows_the_name_in_the_same_frame(string name, bool on)
    {
        var f = new ControlFixture();
        f.Control._PlayerUserName = name;
        // One frame must both recognise the name and switch the test objects. The match is exact:
        // case, outer spaces and a doubled space all count.
        f.Step();
        Assert.Equal(on, f.Control._TestingGame);
        Assert.Equal(on, f.On("test"));

        f.Control._PlayerUserName = "Someone";
        f.Step();
        Assert.False(f.On("test"));
    }

    [Fact]
    public void The_testing_name_is_a_setting()
    {
        // The setting replaces the built-in name rather than adding to it, so the usual name no
        // longer works here.
        var f = new ControlFixture(settings: new() { ["testing-name"] = "dev" });
        f.Control._PlayerUserName = "Qelto Band";
        f.Step();
        Assert.False(f.Control._TestingGame);
        f.Control._PlayerUserName = "dev";
        f.Step();
        Assert.True(f.On("test"));
    }

    /// <summary>
    /// Page Up and Page Down move the speed by 1 from a start of 1, and End returns it to 1. The
    /// result is held between 0 and 10: ten steps up would make 11 but give 10. A name without
    /// testing mode leaves it at 1.
    /// </summary>
    public static TheoryData<string, Key[], float> SpeedKeys() => new()
    {
        { "Qelto Band", [Key.PageDown], 0 },
        { "Qelto Band", [Key.PageUp], 2 },
        { "Qelto Band", [Key.PageDown, Key.PageDown], 0 },   // the clock cannot run backwards
        { "Qelto Band", [Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp, Key.PageUp], 10 },
        { "Qelto Band", [Key.PageDown, Key.End], 1 },
        { "Qelto Band", [Key.PageUp, Key.PageUp, Key.End], 1 },
        { "Player Name", [Key.PageDown], 1 },
    };

    [Theory]
    [MemberData(nameof(SpeedKeys))]
    public void Speed_keys_act_on_release_with_left_shift_in_testing_mode_only(string name, Key[] keys, float scale)
    {
        var f = new ControlFixture();
        f.Control._PlayerUserName = name;
        f.Input.KeyDown(Key.LeftShift);
        // This frame turns the testing mode on before the first key goes down.
        f.Step();
        foreach (var k in keys)
        {
            // Down and up each get a frame of their own, so that the controller sees a separate
            // release for every key, also when the same key comes twice.
            f.Input.KeyDown(k);
            f.Step();
            f.Input.KeyUp(k);
            f.Step();
        }
        Assert.Equal(scale, f.Scene.Clock.TimeScale);
        Assert.Equal(name == "Qelto Band" ? scale : 1, f.Control._ALLGameSpeedx);
    }

    [Fact]
    public void Speed_keys_need_left_shift_and_a_release()
    {
        var f = new ControlFixture();
        f.Control._PlayerUserName = "Qelto Band";
        f.Input.KeyDown(Key.PageDown);
        f.Step();
        f.Input.KeyUp(Key.PageDown);
        f.Step();
        Assert.Equal(1, f.Scene.Clock.TimeScale); // no shift

        // Shift goes down before the second try and stays down, so the release is the only thing
        // missing at the next check.
        f.Input.KeyDown(Key.LeftShift);
        f.Input.KeyDown(Key.PageDown);
        f.Step();
        Assert.Equal(1, f.Scene.Clock.TimeScale); // held, not released
        f.Input.KeyUp(Key.PageDown);
        f.Step();
        Assert.Equal(0, f.Scene.Clock.TimeScale);

        // leaving the testing mode gives the normal speed back, so a stopped clock cannot stay stopped
        f.Control._PlayerUserName = "x";
        f.Step();
        Assert.Equal((1f, 1f), (f.Scene.Clock.TimeScale, f.Control._ALLGameSpeedx));

        // out of testing mode the controller leaves the time scale alone
        f.Scene.Clock.TimeScale = 3;
        f.Step(3);
        Assert.Equal(3, f.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Only_the_classic_group_itself_destroys_the_glasses_and_a_second_switch_off_is_harmless()
    {
        var f = new ControlFixture();
        var c = f.Control;
        var glass = f.Scene.Create("Small_Glass0");
        c._GlassObjects = [glass, null];
        // The copy has the same members but is another list. The controller knows the classic
        // group by the list itself, so switching the copy off hides the members and leaves the
        // glasses alone.
        var sameMembers = new List<SceneObject?>(c._Scene_Game1);

        c.ScenesActive(sameMembers, true, true);
        Assert.True(f.On("game1"));
        c.ScenesActive(sameMembers, false, true);
        f.Step();
        Assert.True(glass.Exists);
        Assert.False(f.On("game1"));

        c.ScenesActive(c._Scene_Game1, false, true);
        f.Step();
        Assert.False(glass.Exists);
        Assert.Equal(2, c._GlassObjects.Count); // entries stay, as empty references

        // The second switch-off meets a destroyed glass and an empty entry, and has to pass over
        // both.
        c.ScenesActive(c._Scene_Game1, false, true);
        f.Step();
        Assert.Empty(f.Log.Entries);
        Assert.Equal(0, f.Log.Exceptions);
    }

    [Fact]
    public void Switching_the_arena_group_off_destroys_the_fighters_and_skips_gone_members()
    {
        var f = new ControlFixture();
        var c = f.Control;
        var fighter = f.Scene.Create("Small_Glass_Arena0");
        c._GlassObjects2 = [fighter];
        var gone = f.Scene.Create("gone");
        c._Scene_Game2.Add(gone);
        c._Scene_Game2.Add(null);
        f.Scene.Destroy(gone);
        // This frame lets the destruction take effect, so the group now holds a live member, a
        // destroyed one and an empty entry.
        f.Step();
        c.ScenesActive(c._Scene_Game2, false, false);
        f.Step();
        Assert.True(fighter.Exists); // without the create flag nothing is destroyed
        c.ScenesActive(c._Scene_Game2, false, true);
        f.Step();
        Assert.False(fighter.Exists);
        Assert.Equal(0, f.Log.Exceptions);
    }

    /// <summary>
    /// Writes each on and off notification of its owner to a shared list. The objects' final states
    /// would not show in which order the screens changed.
    /// </summary>
    sealed class MomentLog(List<string> log) : Behaviour
    {
        public override void OnSwitchOn() => log.Add(Owner.Name + " on");

        public override void OnSwitchOff() => log.Add(Owner.Name + " off");
    }

    [Theory]
    // page, the one group on after, music entry playing (-1: what played before goes on)
    [InlineData(PageCode.Menu, "menu", MusicIndex.Menu)]
    [InlineData(PageCode.ClassicOpening, "game1", MusicIndex.Classic)]
    [InlineData(PageCode.Arena, "game2", MusicIndex.Arena)]
    [InlineData(PageCode.Scores, "scores", MusicIndex.Scores)]
    [InlineData(PageCode.ClassicOver, "end", -1)]
    [InlineData(PageCode.ClassicGame, "", -1)]
    public void Showing_a_screen_switches_every_other_screen_off_first_and_plays_its_music(int page, string shown, int music)
    {
        var f = new ControlFixture();
        var c = f.Control;
        var clips = Enumerable.Range(0, MusicIndex.Count).Select(i => new AudioClip("clip" + i, new float[96])).ToList();
        var before = new AudioClip("before", new float[96]);
        // The source holds a clip but is not playing, so a page without music must leave both the
        // clip and the silence as they are.
        c._Music = f.Scene.Create("Music").AddComponent(new SoundSource { Clip = before });
        c._MusicClips = clips;
        var log = new List<string>();
        foreach (var (name, member) in f.Members)
        {
            if (name == "test") continue;
            // Every screen is on beforehand, so each one has a real switch-off to report,
            // including the one about to be shown.
            member.SetActive(true);
            member.AddComponent(new MomentLog(log));
        }

        // Drops whatever was logged while the probes were attached, leaving only the changes made
        // by ShowScreen.
        log.Clear();
        c.ShowScreen(page);

        Assert.Equal(page, c._GamePage);
        var screens = new[] { "start", "menu", "game1", "game2", "game3", "scores", "end" };
        Assert.Equal(shown, string.Join(' ', screens.Where(f.On)));
        // The screens go in one fixed order, and the new one comes on only after every other has gone.
        string[] expected = [.. screens.Select(n => n + " off"), .. shown.Length > 0 ? new[] { shown + " on" } : []];
        // For the menu the log is seven "off" lines in the order of the list, "menu off" among
        // them, and then "menu on". For the classic game page, which has no group of its own, it
        // is the seven alone.
        Assert.Equal(expected, log);
        Assert.Same(music < 0 ? before : clips[music], c._Music.Clip);
        Assert.Equal(music >= 0, c._Music.IsPlaying);
    }

    [Fact]
    public void Showing_the_arena_again_clears_its_fighters_and_leaving_it_for_the_menu_clears_the_new_ones()
    {
        var f = new ControlFixture();
        var c = f.Control;
        var old = f.Scene.Create("Small_Glass_Arena0");
        c._GlassObjects2 = [old];
        f.Members["game2"].SetActive(true);

        // The arena is already on, so showing it again switches it off first, and that is what
        // destroys the old fighter.
        c.ShowScreen(PageCode.Arena);
        var rebuilt = f.Scene.Create("Small_Glass_Arena0");
        c._GlassObjects2 = [rebuilt];
        f.Step();
        Assert.False(old.Exists);
        Assert.True(f.On("game2"));

        c.ShowScreen(PageCode.Menu);
        f.Step();
        Assert.False(rebuilt.Exists);
        Assert.Equal((PageCode.Menu, false, true), (c._GamePage, f.On("game2"), f.On("menu")));
    }

    [Theory]
    [InlineData(-1, 0, 0, 0, 1)]
    [InlineData(0, 1, 1, 1, 1)]
    [InlineData(3, 1, 0.6f, 0, 1)]
    [InlineData(8, 1, 235 / 255f, 4 / 255f, 1)]
    [InlineData(9, 1, 125 / 255f, 125 / 255f, 1)]
    [InlineData(5, 0.5f, 0.5f, 0.5f, 1)]
    [InlineData(10, 0, 0, 0, 0)]
    [InlineData(-2, 0, 0, 0, 0)]
    [InlineData(int.MinValue, 0, 0, 0, 0)]
    public void The_palette_maps_serial_numbers_to_colours(int serial, float r, float g, float b, float a)
    {
        // The palette needs no scene, so a bare controller will do. Serial -1 is opaque black,
        // while numbers beyond the table, such as 10 and -2, give a colour with alpha 0 that draws
        // nothing.
        var c = new GameControl()._GetFixColors(serial);
        // The comparison has no tolerance, so each channel must be the same float as the expected
        // fraction, such as 235 / 255.
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }
}
