using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>What the screen builders share while the main scene is put together.</summary>
public sealed class MainSceneContext(Scene scene, ContentLibrary library, GameControl control, SceneObject controlObject)
{
    public Scene Scene { get; } = scene;
    public ContentLibrary Library { get; } = library;
    public GameControl Control { get; } = control;
    /// <summary>The object named "GameControl", at the world origin; the classic glasses are its children.</summary>
    public SceneObject ControlObject { get; } = controlObject;
}

/// <summary>The main scene "HuedropSC1": the controller and every screen.</summary>
public static class MainScene
{
    public const string Name = "HuedropSC1";

    public static Scene Build(SceneServices services, ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var scene = new Scene(Name, services);
        // The controller's object comes first, so its creation switches the screens before theirs run.
        var controlObject = scene.Create(GameControl.ObjectName);
        var control = new GameControl { _GamePage = PageCode.Start };
        var ctx = new MainSceneContext(scene, library, control, controlObject);

        var backdrop = scene.Create("Backdrop");
        backdrop.AddComponent(new SpriteRenderer { Sprite = library.Sprites[CommonArt.MenuBackground], Order = -200 });

        // One music player for every screen; the start screen opens with the menu's tune.
        var music = scene.Create("Music");
        var musicSource = music.AddComponent(new SoundSource
        {
            Group = AudioMixer.Music, Loop = true, PlayOnSwitchOn = true, Clip = library.Clip(ClipNames.MusicMenu),
            Crossfade = MusicFades.Seconds, KeepSameLoop = true, TakeOverLoop = true,
        });
        music.AddComponent(new AudioPeerVorn());
        control._Music = musicSource;
        var tunes = new AudioClip[MusicIndex.Count];
        tunes[MusicIndex.Menu] = library.Clip(ClipNames.MusicMenu);
        tunes[MusicIndex.Scores] = library.Clip(ClipNames.MusicScores);
        tunes[MusicIndex.Arena] = library.Clip(ClipNames.MusicArena);
        tunes[MusicIndex.ArenaPause] = library.Clip(ClipNames.MusicArenaPause);
        tunes[MusicIndex.Classic] = library.Clip(ClipNames.MusicClassic);
        control._MusicClips = [.. tunes];
        control._SoundFx = scene.Create("SoundFx").AddComponent(new SoundSource { Group = AudioMixer.Sfx });
        control._SoundFxClips = [library.Clip(ClipNames.ArenaLevelStart)];
        control._PlayerEntryFX = [library.Clip(ClipNames.PlayerLeave), .. Enumerable.Range(0, 4).Select(p => library.Clip(ClipNames.PlayerJoin(p)))];

        MenuScreens.Build(ctx);
        // Joins after the menus: the name field and the settings panel take their frame first, so a
        // typed name reaches the testing-mode check in the same frame.
        controlObject.AddComponent(control);
        controlObject.AddComponent(new OptionsLevels { _GameControlScript = control });
        ClassicScreen.Build(ctx);
        ArenaScreen.Build(ctx);
        return scene;
    }
}
