/*
 * Plays the menu screens of the real main scene through MenuSceneFixture: start, main menu,
 * settings, scores and end screen. Most tests tap buttons by number and then read the controller's
 * page, the screens' active flags, the mixer and the in-memory store. Some set the controller's
 * fields by hand and switch a screen with ScenesActive, to reach a state without playing a game.
 * Store.Flushes counts saves from the first run onward, so those expectations build on the taps
 * before them.
 */
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

public class MenuScreensTests
{
    static readonly string MusicVolume = AudioMixer.VolumeParameter(AudioMixer.Music);
    static readonly string SfxVolume = AudioMixer.VolumeParameter(AudioMixer.Sfx);
    /// <summary>
    /// The screens that must be off when the run opens; adding one here also has it checked against
    /// the game's own scene list below.
    /// </summary>
    static readonly string[] ScreensBehindStart = ["MainMenu", "SettingsPanel", "ScoresScreen", "EndScreen", "TestingMode"];
    static readonly string[] AllMenuScreens = ["StartScreen", .. ScreensBehindStart];

    [Fact]
    public void The_run_opens_on_the_start_screen_with_the_menu_tune_and_the_first_run_record()
    {
        var f = new MenuSceneFixture();
        Assert.Equal(0, f.Control._GamePage);
        Assert.True(f.Screen("StartScreen").ActiveSelf);
        Assert.All(ScreensBehindStart, n => Assert.False(f.Screen(n).ActiveSelf, n));
        Assert.True(f.Control._Music!.IsPlaying);
        Assert.Equal(ClipNames.MusicMenu, f.Control._Music.Clip!.Name);
        Assert.Equal("XXX", f.Store.GetString("CFTD"));
        // One save, made by the start itself: the later flush counts start from this 1.
        Assert.Equal(1, f.Store.Flushes);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Every_menu_button_has_a_collider_a_press_clip_and_a_skin_with_its_parts()
    {
        var f = new MenuSceneFixture();
        var buttons = f.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.GetComponent<StartUpButton>() is not null).ToList();
        // Numbers repeat across screens: 1 leads on from the start, scores and end screens alike.
        // That is why the fixture's Button looks only at active objects.
        Assert.Equal([1, 1, 1, 2, 2, 3, 4, 10, 11, 12], buttons.Select(b => b.GetComponent<StartUpButton>()!._ButtonNumber).Order());
        foreach (var b in buttons)
        {
            Assert.True(b.GetComponent<ClipPlayer>()!.HasClip("ButtonDown"), b.Name);
            Assert.NotNull(b.GetComponent<BoxCollider>());
            // The skin must be the first child, because the other tests reach the moving part and
            // its views through Children[0].
            var skin = b.Children[0];
            Assert.NotNull(skin.GetComponent<ButtonsViews>());
            Assert.NotNull(skin.GetComponent<ButtonsAssets>());
            Assert.Equal(2, skin.ChildCount);
            Assert.NotNull(skin.Children[0].Children[0].GetComponent<SpriteRenderer>());
        }
        var menuRoots = AllMenuScreens.Select(f.Screen).ToList();
        // A menu screen in this list would be switched together with the game's objects.
        Assert.DoesNotContain(f.Control._Scene_Game1, o => menuRoots.Contains(o!));
    }

    [Fact]
    public void A_press_sinks_the_button_and_the_release_raises_it_again()
    {
        var f = new MenuSceneFixture();
        var play = f.Button(1);
        var skin = play.Children[0];
        f.Input.MouseDown(f.PointOf(play));
        // Ten frames with the pointer held give the skin time to sink; the release is sent only
        // after the check.
        f.Step(10);
        Assert.True(skin.LocalPosition.Y < -0.05f, $"pressed skin y {skin.LocalPosition.Y}");
        f.Control._Scene_Start.ForEach(o => o!.SetActive(true)); // keep the start screen to watch the button come up
        f.Input.MouseUp(f.PointOf(play));
        f.Step();
        // The release acts as a full press and leads on to the menu, so the start screen is
        // switched on again and the button is active while it rises.
        f.Control.ScenesActive(f.Control._Scene_Start, true, true);
        f.Step(10);
        Assert.Equal(0, skin.LocalPosition.Y, 3);
    }

    [Fact]
    public void Start_menu_scores_arena_list_and_back_each_switch_screen_music_and_save()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(1));
        Assert.Equal(1, f.Control._GamePage);
        Assert.True(f.Screen("MainMenu").ActiveSelf);
        Assert.True(f.Screen("SettingsPanel").ActiveSelf);
        Assert.False(f.Screen("StartScreen").ActiveSelf);
        Assert.Equal(ClipNames.MusicMenu, f.Control._Music!.Clip!.Name);
        // One save from the start and one from this screen change.
        Assert.Equal(2, f.Store.Flushes);

        f.Tap(f.Button(4));
        Assert.Equal(4, f.Control._GamePage);
        Assert.Equal(ClipNames.MusicScores, f.Control._Music.Clip!.Name);
        var table = f.Screen("HighscoreTable").GetComponent<HighscoreTable>()!;
        var title = f.Screen("ScoresScreen").Children[0].GetComponent<SpriteRenderer>()!;
        Assert.Equal(MenuArt.TitleClassic, title.Sprite!.Name);
        // Rows 0 to 9 are the top ten and row 10 is the last game.
        Assert.Equal(11, table._ScoreTable.Count);
        Assert.Equal("Last Game", table._ScoreTable[10]!.Children[1].GetComponent<TextLabel>()!.Text);

        // Written straight into the arena list while the classic one is showing, so the name can
        // appear only if the switch fills the rows anew.
        f.Control._Top10ArenaName[0] = "Ace";
        f.Tap(f.Button(12));
        Assert.Equal(MenuArt.TitleArena, title.Sprite!.Name);
        Assert.Equal("Ace", table._ScoreTable[0]!.Children[2].GetComponent<TextLabel>()!.Text);
        Assert.Equal(3, f.Store.Flushes); // the switch saves nothing

        f.Tap(f.Button(1));
        Assert.Equal(1, f.Control._GamePage);
        Assert.False(f.Screen("ScoresScreen").ActiveSelf);
        Assert.True(f.Screen("MainMenu").ActiveSelf);
        // The way into the scores made it three and the way back makes it four.
        Assert.Equal(4, f.Store.Flushes);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void The_typed_name_feeds_the_controller_and_the_testing_mode_shows_in_the_same_frame()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(1));
        f.Step(); // the panel fills its field in its first frame
        var field = f.Screen("NameField").GetComponent<TextField>()!;
        Assert.Equal("Player Name", field.Text);
        f.Tap(field.Owner);
        Assert.True(field.IsFocused);
        Assert.True(f.Input.TextInputWanted);
        // "Player Name" has 11 characters, so eleven presses empty the field.
        for (var i = 0; i < 11; i++) f.KeyTap(Key.Backspace);
        f.Input.TypeText("Qelto Band");
        f.Step();
        Assert.Equal("Qelto Band", f.Control._PlayerUserName);
        // The controller reads the name and turns testing on within the single step after the
        // typing; one letter fewer turns it off again below.
        Assert.True(f.Control._TestingGame);
        Assert.True(f.Screen("TestingMode").ActiveSelf);

        // Shift stays down across both taps, since KeyTap releases only its own key.
        f.Input.KeyDown(Key.LeftShift);
        f.KeyTap(Key.PageDown);
        Assert.Equal(0, f.Scene.Clock.TimeScale);
        // The label still updates while the time scale is 0, so stepping the scene must not stop
        // along with game time.
        f.Step();
        Assert.Equal("speed ×0", f.Screen("TestingMode").Children[2].GetComponent<TextLabel>()!.Text);
        f.KeyTap(Key.End);
        f.Input.KeyUp(Key.LeftShift);
        Assert.Equal(1, f.Scene.Clock.TimeScale);

        // With Shift released, Backspace edits the name again: the field has kept its focus
        // throughout.
        f.KeyTap(Key.Backspace);
        Assert.Equal("Qelto Ban", f.Control._PlayerUserName);
        Assert.False(f.Screen("TestingMode").ActiveSelf);

        // the typed name is saved with the next screen change
        f.Tap(f.Button(4));
        Assert.Equal("Qelto Ban", f.Store.GetString("PlayerName"));
    }

    [Fact]
    public void Releasing_the_music_switch_fades_the_music_out_over_five_seconds_and_saves_the_flag_at_once()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(1));
        // Levels are in decibels, so 0 is full volume.
        Assert.Equal(0, f.Mixer.GetParameter(MusicVolume));
        f.Tap(f.Button(10));
        Assert.True(f.Control._MusicOff);
        // One frame less, because the step after the release inside Tap has already moved the
        // fade: 1 + 149 frames make 2.5 s.
        f.Seconds(2.5f - MenuSceneFixture.Frame);
        // The fade moves evenly in amplitude: half way through, half the level.
        Assert.InRange(f.Mixer.GetParameter(MusicVolume), -7, -5);
        // Another 156 frames bring the total to 5.1 s, just past the end of the fade.
        f.Seconds(2.6f);
        Assert.Equal(AudioMixer.SilentDb, f.Mixer.GetParameter(MusicVolume));
        Assert.Equal(0, f.Mixer.GetParameter(SfxVolume));
        Assert.True(f.Screen("MusicSwitch").Children[0].GetComponent<ButtonsViews>()!._ButtonTopOff);
        Assert.Equal(1, f.Store.GetInt("MusicOff"));

        f.Tap(f.Button(10));
        // The way back up is shorter: full level is reached within about 3.1 s.
        f.Seconds(3.1f);
        Assert.Equal(0, f.Mixer.GetParameter(MusicVolume));
        f.Tap(f.Button(11));
        // The sound flag is read straight after the tap, with no wait for its fade. A stored 1
        // means off, so the music flag is back at 0.
        Assert.Equal((0, 1), (f.Store.GetInt("MusicOff"), f.Store.GetInt("SoundOff")));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void A_channel_switched_off_in_an_earlier_run_is_silent_from_the_first_frame(int musicOff, int soundOff)
    {
        var store = new MemoryStore();
        // This first run is only there to write its record, so the next start finds one and not an
        // empty store.
        _ = new MenuSceneFixture(store);
        store.SetInt("MusicOff", musicOff);
        store.SetInt("SoundOff", soundOff);
        var f = new MenuSceneFixture(store);
        Assert.Equal(0, f.Control._GamePage);
        // Only the fixture's opening frame has run, so a start that faded the channel down over
        // seconds would fail here.
        Assert.Equal(musicOff == 1 ? AudioMixer.SilentDb : 0, f.Mixer.GetParameter(MusicVolume));
        Assert.Equal(soundOff == 1 ? AudioMixer.SilentDb : 0, f.Mixer.GetParameter(SfxVolume));

        f.Tap(f.Button(1));
        // The settings panel comes on with the menu, and its switches are read after one more
        // frame.
        f.Step();
        Assert.Equal(musicOff == 1, f.Screen("MusicSwitch").Children[0].GetComponent<ButtonsViews>()!._ButtonTopOff);
        Assert.Equal(soundOff == 1, f.Screen("SoundSwitch").Children[0].GetComponent<ButtonsViews>()!._ButtonTopOff);
    }

    /// <summary>
    /// A score of 7 leaves the best at 12; 15 beats 12, so both labels show 15.
    /// </summary>
    [Theory]
    [InlineData(7, 12, "7", "12")]
    [InlineData(15, 12, "15", "15")]
    public void The_end_screen_shows_score_and_best_and_its_buttons_lead_on(int score, int best, string shown, string bestShown)
    {
        var f = new MenuSceneFixture();
        // The scores go in before the end screen is switched on, because the labels are read right
        // after it without a step.
        f.Control._Top10ClassicScore[0] = best;
        f.Control._ScoreCounter = [score, 0];
        f.Control._GamePage = 21;
        f.Control.ScenesActive(f.Control._Scene_End, true, true);
        var panel = f.Screen("ScorePanel");
        Assert.Equal((shown, bestShown), (panel.Children[0].GetComponent<TextLabel>()!.Text, panel.Children[1].GetComponent<TextLabel>()!.Text));
        // Slot 10 holds the last game whether or not it made the top ten.
        Assert.Equal(score, f.Control._Top10ClassicScore[10]);
        f.Step();

        f.Tap(f.Button(1));
        Assert.Equal(1, f.Control._GamePage);
        Assert.False(f.Screen("EndScreen").ActiveSelf);
        Assert.True(f.Screen("MainMenu").ActiveSelf);
    }

    [Fact]
    public void The_start_screen_friend_bounces_blinks_and_smiles_while_pressed()
    {
        var f = new MenuSceneFixture();
        var mascot = f.Screen("Mascot");
        var eyes = f.Screen("Eyes").GetComponent<SpriteRenderer>()!;
        var heights = new HashSet<float>();
        var looks = new HashSet<string>();
        // Twelve seconds of frames, long enough to catch both the bounce and at least one blink.
        for (var i = 0; i < 60 * 12; i++)
        {
            f.Step();
            // Rounded to hundredths to keep the set small; only its highest and lowest values
            // matter.
            heights.Add(MathF.Round(mascot.LocalPosition.Y, 2));
            looks.Add(eyes.Sprite!.Name);
        }
        Assert.True(heights.Max() - heights.Min() > 0.4f, $"bounce {heights.Min()}..{heights.Max()}");
        Assert.Contains(MenuArt.MascotEyesClosed, looks);

        var body = f.Screen("Body");
        // The press goes to the body but the change shows on the eyes, a separate object.
        f.Input.MouseDown(f.PointOf(body));
        f.Step(3);
        Assert.Equal(MenuArt.MascotEyesSquint, eyes.Sprite!.Name);
        f.Input.MouseUp(f.PointOf(body));
        f.Step(3);
        Assert.Equal(MenuArt.MascotEyesOpen, eyes.Sprite!.Name);
        Assert.Empty(f.Log.Entries);
    }

    /// <summary>
    /// The check sees one UTF-16 unit at a time, so an emoji comes as two halves and each must pass
    /// by itself. Tab, the line separator U+2028 and the bar are refused.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData(' ', true)]
    [InlineData('é', true)]
    [InlineData('|', false)]
    [InlineData('\t', false)]
    [InlineData('\u2028', false)]
    [InlineData('Ł', true)]
    [InlineData('Ω', true)]
    [InlineData('Ж', true)]
    [InlineData('\uD83E', true)] // half of an emoji: the field keeps it only with its other half
    [InlineData('\u4E2D', true)]
    public void The_name_field_takes_every_character_a_name_may_hold_in_any_script(char c, bool typeable) =>
        Assert.Equal(typeable, MenuScreens.IsTypeable(c));

    [Fact]
    public void A_long_name_in_the_table_is_drawn_smaller_to_fit_its_column()
    {
        var f = new MenuSceneFixture();
        // Twenty of a wide letter overflow the column, while "Bo" fits and shows that short names
        // are left alone.
        f.Control._Top10ClassicName[0] = new string('W', 20);
        f.Control._Top10ClassicName[1] = "Bo";
        f.Control._GamePage = 1;
        f.Control.ScenesActive(f.Control._Scene_Start, false, true);
        // The names are already in place when the table comes on; the two frames after it let the
        // rows settle.
        f.Control.ScenesActive(f.Control._Scene_Scores, true, true);
        f.Step(2);
        var rows = f.Screen("HighscoreTable").GetComponent<HighscoreTable>()!._ScoreTable;
        var wide = rows[0]!.Children[2];
        var label = wide.GetComponent<TextLabel>()!;
        // Measured width times the row's scale is the width drawn, and it must come to the
        // column's 4.3 units. Text twice as wide would be scaled to 0.5.
        Assert.Equal(4.3f, MenuScreens.MeasureText(label.Text, label.Size, bold: false) * wide.LocalScale.X, 2);
        // Exactly 1: a name that fits is not stretched to fill the column.
        Assert.Equal(1, rows[1]!.Children[2].LocalScale.X);
    }
}
