/*
 * Gives the UI tests a scene holding a GameControl wired to music, clips and six screen groups,
 * with a store and a log the tests can inspect. The constructor finishes this wiring before a
 * frame runs. Tests then hang buttons and skins under a group with the helpers and advance time
 * with Step.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Ui;

/// <summary>The controller with one object per group, plus helpers to add menu buttons, skins and panels.</summary>
sealed class MenuFixture
{
    /// <summary>
    /// Expected easing values are worked out from this frame time, so changing it shifts them;
    /// Step(120) is 2 s.
    /// </summary>
    public const float Frame = 1 / 60f;

    public Scene Scene { get; }
    public GameControl Control { get; }
    /// <summary>
    /// Tests compare its Flushes count to see when the record is written.
    /// </summary>
    public MemoryStore Store { get; } = new();
    public ErrorLog Log { get; } = new() { Output = null };
    public SoundSource Music { get; }
    /// <summary>
    /// Five clips, because the button tests name the expected music by index, up to 4.
    /// </summary>
    public List<AudioClip> Clips { get; } = [.. Enumerable.Range(0, 5).Select(i => new AudioClip("clip" + i, new float[96]))];
    public Dictionary<string, SceneObject> Groups { get; } = [];

    public MenuFixture()
    {
        Scene = new Scene("ui", new SceneServices { Store = Store, Log = Log, Seed = 1 });
        var co = Scene.Create("GameControl");
        Control = new GameControl();
        Music = Scene.Create("Music").AddComponent(new SoundSource { Group = "Music", Loop = true });
        Control._Music = Music;
        Control._MusicClips = Clips;
        foreach (var (name, list) in new[] { ("start", Control._Scene_Start), ("menu", Control._Scene_Menu), ("game1", Control._Scene_Game1),
                     ("game2", Control._Scene_Game2), ("scores", Control._Scene_Scores), ("end", Control._Scene_End) })
        {
            var g = Scene.Create(name);
            list.Add(g);
            Groups[name] = g;
        }
        // Added last, so that the controller finds its music, clips and groups already filled in
        // when it joins the scene.
        co.AddComponent(Control);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(Frame);
    }

    /// <summary>
    /// Sorted by name, so that a comparison does not hang on dictionary order.
    /// </summary>
    public string[] GroupsOn() => [.. Groups.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order()];

    /// <summary>A menu button with its press clip, under <paramref name="parent"/>.</summary>
    public (StartUpButton Button, ClipPlayer Anim) AddButton(SceneObject parent, int number)
    {
        var o = Scene.Create("Button" + number, parent);
        o.AddComponent(new BoxCollider { Size = new Vector2(2, 1) });
        var anim = o.AddComponent(new ClipPlayer());
        // The clip moves nothing; tests look only at the speed it is given under this name.
        anim.AddClip(new AnimationClip("ButtonDown", 0.1f, _ => { }));
        var b = o.AddComponent(new StartUpButton { _GameControlScript = Control, _ButtonNumber = number });
        return (b, anim);
    }

    /// <summary>A button skin on a new object under <paramref name="parent"/>: top (with sketch) as child 0, sketch base as child 1.</summary>
    public ButtonsViews AddSkin(SceneObject parent, int style, int type, ButtonsAssets? assets = null)
    {
        var skin = Scene.Create("Skin", parent);
        skin.AddComponent(new SpriteRenderer());
        skin.AddComponent(assets ?? Assets());
        var top = Scene.Create("Top", skin);
        top.AddComponent(new SpriteRenderer());
        top.AddComponent(new BoxCollider());
        // A recognisable sprite, so a test can tell a sketch left alone from one the skin
        // replaced.
        Scene.Create("Sketch", top).AddComponent(new SpriteRenderer { Sprite = new Sprite("scene-sketch", Vector2.One) });
        Scene.Create("SketchBase", skin).AddComponent(new SpriteRenderer());
        // Attached after the children and assets, which therefore exist by the time it runs.
        return skin.AddComponent(new ButtonsViews { _ButtonStyle = style, _ButtonType = type });
    }

    /// <summary>
    /// Sprite names carry their list index, which lets a test read the chosen entry from the name.
    /// </summary>
    public static ButtonsAssets Assets() => new()
    {
        _ButtonImages = [.. Enumerable.Range(0, 4).Select(i => new Sprite("image" + i, Vector2.One))],
        _ButtonBases = [.. Enumerable.Range(0, 4).Select(i => new Sprite("base" + i, Vector2.One))],
        _ButtonTops = [.. Enumerable.Range(0, 3).Select(i => new Sprite("top" + i, Vector2.One))],
    };
}
