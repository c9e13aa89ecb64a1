using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

public class OptionsPanelTests
{
    static SceneObject Control(MenuSceneFixture f, int number) =>
        f.Scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .First(o => o.ActiveInHierarchy && o.GetComponent<OptionsButton>() is { } b && b._ButtonNumber == number);

    static MemoryStore Copy(MemoryStore from)
    {
        var to = new MemoryStore();
        foreach (var (key, value) in from.Values)
        {
            switch (value)
            {
                case int i: to.SetInt(key, i); break;
                case float f: to.SetFloat(key, f); break;
                default: to.SetString(key, (string)value); break;
            }
        }
        return to;
    }

    // What each option does from the first frame of a start, as one number.
    static float Effect(MenuSceneFixture f, string key)
    {
        var o = f.Control._Options;
        switch (key)
        {
            case GameOptions.ColourSymbolsKey:
                // The central glass's segments show their symbols as soon as classic mode is on screen.
                f.Control.ShowScreen(PageCode.ClassicOpening);
                f.Step(2);
                var segment = f.Control._CenterGlass!.Children[0].Children[0];
                return segment.Children[0].GetComponent<SpriteRenderer>()!.Enabled ? 1 : 0;
            case GameOptions.PauseOnFocusLossKey: return o.PauseOnFocusLoss ? 1 : 0;
            case GameOptions.FullscreenKey: return o.Fullscreen ? 1 : 0;
            case GameOptions.MusicVolumeKey: return f.Mixer.GroupLevel(AudioMixer.Music);
            default: return f.Mixer.GroupLevel(AudioMixer.Sfx);
        }
    }

    [Theory]
    // key, stored value, effect without the key, effect with it (volumes: the mixer's gain, the level squared)
    [InlineData(GameOptions.ColourSymbolsKey, 1f, 0f, 1f)]
    [InlineData(GameOptions.PauseOnFocusLossKey, 0f, 1f, 0f)]
    [InlineData(GameOptions.FullscreenKey, 1f, 0f, 1f)]
    [InlineData(GameOptions.MusicVolumeKey, 0.5f, 1f, 0.25f)]
    [InlineData(GameOptions.SoundVolumeKey, 0.3f, 1f, 0.09f)]
    public void Each_option_has_its_own_key_reads_its_default_from_an_older_record_and_holds_from_the_next_start(
        string key, float stored, float byDefault, float effect)
    {
        // A first run writes the game's own record, without the options nobody changed.
        var first = new MenuSceneFixture();
        Assert.True(first.Store.HasKey("CFTD"));
        Assert.False(first.Store.HasKey(key));
        var older = Copy(first.Store);
        Assert.Equal(byDefault, Effect(new MenuSceneFixture(Copy(older)), key), 3);

        var withOption = Copy(older);
        if (key is GameOptions.MusicVolumeKey or GameOptions.SoundVolumeKey) withOption.SetFloat(key, stored);
        else withOption.SetInt(key, (int)stored);
        var next = new MenuSceneFixture(withOption);
        Assert.Equal(effect, Effect(next, key), 3);

        // The option stays with the record when the game writes it again, and the record's own keys are as before.
        next.Control._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
        Assert.True(withOption.HasKey(key));
        Assert.Equal(older.GetString("ClassicScore"), withOption.GetString("ClassicScore"));
        Assert.Equal(older.GetString("PlayerName"), withOption.GetString("PlayerName"));
    }

    [Fact]
    public void The_gear_opens_a_panel_whose_controls_change_the_options_and_closing_it_writes_them()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(MenuButtonNumber.Menu));
        var classic = f.Button(MenuButtonNumber.Classic);
        var panel = f.Screen("OptionsPanel");
        Assert.False(panel.ActiveInHierarchy);

        f.Tap(Control(f, OptionsButtonNumber.Open));
        Assert.True(panel.ActiveInHierarchy);
        // The panel stands in for the menu: nothing behind it can be pressed or focused.
        Assert.False(classic.ActiveInHierarchy);
        Assert.False(f.Screen("SettingsPanel").ActiveInHierarchy);

        var o = f.Control._Options;
        f.Tap(Control(f, OptionsButtonNumber.ColourSymbols));
        f.Tap(Control(f, OptionsButtonNumber.PauseOnFocusLoss));
        f.Tap(Control(f, OptionsButtonNumber.Fullscreen));
        Assert.True(o.ColourSymbols);
        Assert.False(o.PauseOnFocusLoss);
        Assert.True(o.Fullscreen);

        // Steps of a tenth, never past the ends; a step from between the grid lands on it.
        for (var i = 0; i < 3; i++) f.Tap(Control(f, OptionsButtonNumber.MusicDown));
        f.Tap(Control(f, OptionsButtonNumber.SoundUp));
        Assert.Equal(0.7f, o.MusicVolume, 4);
        Assert.Equal(1f, o.SoundVolume);
        Assert.Equal("70 %", f.Screen("MusicRow").Children[2].GetComponent<TextLabel>()!.Text);

        // A press on the bar sets the level where it lands: a quarter of the way along.
        var bar = Control(f, OptionsButtonNumber.SoundBar);
        var quarter = f.Scene.Camera.WorldToScreen(bar.TransformPoint(new System.Numerics.Vector2(-OptionsArt.SliderWidth / 4, 0)));
        f.Input.MouseDown(quarter);
        f.Step();
        f.Input.MouseUp(quarter);
        f.Step();
        Assert.Equal(0.25f, o.SoundVolume, 2);
        Assert.Equal(0.25f * 0.25f, f.Mixer.GroupLevel(AudioMixer.Sfx), 3);

        f.Tap(Control(f, OptionsButtonNumber.Close));
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(classic.ActiveInHierarchy);
        Assert.True(f.Screen("SettingsPanel").ActiveInHierarchy);
        Assert.Equal(1, f.Store.GetInt(GameOptions.ColourSymbolsKey));
        Assert.Equal(0, f.Store.GetInt(GameOptions.PauseOnFocusLossKey));
        Assert.Equal(1, f.Store.GetInt(GameOptions.FullscreenKey));
        Assert.Equal(0.7f, f.Store.GetFloat(GameOptions.MusicVolumeKey), 4);
        Assert.Equal(0.25f, f.Store.GetFloat(GameOptions.SoundVolumeKey), 2);
    }

    [Fact]
    public void Escape_closes_the_panel_and_the_menu_never_comes_back_without_its_buttons()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(MenuButtonNumber.Menu));
        f.Tap(Control(f, OptionsButtonNumber.Open));
        f.KeyTap(Key.Escape);
        Assert.False(f.Screen("OptionsPanel").ActiveInHierarchy);
        Assert.True(f.Button(MenuButtonNumber.Classic).ActiveInHierarchy);

        // Left while open (as a screen change from elsewhere would), the menu returns whole.
        f.Tap(Control(f, OptionsButtonNumber.Open));
        f.Control.ShowScreen(PageCode.Scores);
        f.Step();
        f.Control.ShowScreen(PageCode.Menu);
        f.Step();
        Assert.False(f.Screen("OptionsPanel").ActiveInHierarchy);
        Assert.True(f.Button(MenuButtonNumber.Classic).ActiveInHierarchy);
        Assert.True(f.Screen("SettingsPanel").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0.37f, -1, 0.3f)]
    [InlineData(0.37f, 1, 0.4f)]
    [InlineData(0.3f, -1, 0.2f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(1f, 1, 1f)]
    public void A_volume_step_lands_on_the_tenths(float from, int direction, float to) =>
        Assert.Equal(to, OptionsButton.Stepped(from, direction), 4);
}
