using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>
/// The real main scene in memory, stepped at a fixed 30 frames a second and entered into the arena through
/// the menus, with fingers that land on the arena's buttons where a player would put them.
/// </summary>
sealed class ArenaSceneFixture
{
    public const float Dt = 1 / 30f;

    public Scene Scene { get; }
    public GameControl Ctl { get; }
    public MemoryStore Store { get; } = new();
    public ErrorLog Log { get; } = new() { Output = null };
    public InputState Input => Scene.Input;

    public ArenaSceneFixture(int seed = 1, string playerName = "Ada", ContentLibrary? library = null)
    {
        Scene = MainScene.Build(new SceneServices { Seed = seed, Store = Store, Log = Log }, library ?? new ContentLibrary());
        Ctl = Scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
        Step(2);
        Ctl._PlayerUserName = playerName;
        Tap(MenuButton(1));
        Tap(MenuButton(3));
        Assert.Equal(3, Ctl._GamePage);
    }

    public float Time => Scene.Clock.Time;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(Dt);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt - 1e-3f));

    SceneObject MenuButton(int number) =>
        Scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .First(o => o.ActiveInHierarchy && o.GetComponent<StartUpButton>() is { } b && b._ButtonNumber == number);

    /// <summary>A mouse click on an object's collider.</summary>
    public void Tap(SceneObject o)
    {
        var p = PointOf(o);
        Input.MouseDown(p);
        Step();
        Input.MouseUp(p);
        Step();
    }

    /// <summary>The screen point over the centre of an object's collider.</summary>
    public Vector2 PointOf(SceneObject o) => Scene.Camera.WorldToScreen(o.GetComponent<Collider>()!.WorldCenter);

    public SceneObject PlayerButton(int n) => Ctl._ArenaButtons[n]!;

    public SceneObject StartButton => Ctl._ArenaStartButton!;

    public SceneObject PauseButton => Find<TouchButton>(b => b._ButtonNumber == 12)!.Owner;

    public SceneObject HomeButton => Find<TouchButton>(b => b._ButtonNumber == 13)!.Owner;

    public SceneObject FighterObject(int n) => Ctl._GlassObjects2[n]!;

    public SmallGlassArenaScript Fighter(int n) => FighterObject(n).GetComponent<SmallGlassArenaScript>()!;

    public SceneObject Jets(int n) => FighterObject(n).Children[4].Children[0];

    public SceneObject Armour(int n) => FighterObject(n).Children[4].Children[1];

    public T? Find<T>(Func<T, bool> which) where T : Component
    {
        var list = new List<T>();
        foreach (var r in Scene.Roots)
            foreach (var o in r.SelfAndDescendants())
                o.GetComponents(list);
        return list.FirstOrDefault(which);
    }

    // ---- fingers ---------------------------------------------------------------------------------

    public void FingerDown(int id, Vector2 at) => Input.FingerDown(id, at);

    public void FingerMove(int id, Vector2 at) => Input.FingerMove(id, at);

    public void FingerUp(int id, Vector2 at) => Input.FingerUp(id, at);

    /// <summary>A finger down on a button for one frame and up in the next.</summary>
    public void Press(SceneObject button, int id = 50)
    {
        var p = PointOf(button);
        FingerDown(id, p);
        Step();
        FingerUp(id, p);
        Step();
    }

    /// <summary>Seats <paramref name="humans"/> in the line-up and presses start: robots take the other seats.</summary>
    public void StartMatch(params int[] humans)
    {
        foreach (var n in humans) Press(PlayerButton(n));
        Assert.True(StartButton.ActiveSelf, "the start button shows once somebody joined");
        PressStart();
    }

    /// <summary>Presses the start button and waits until it has spun away and the level runs.</summary>
    public void PressStart()
    {
        Assert.True(StartButton.ActiveSelf, "the start button is not shown");
        Press(StartButton, 60);
        for (var i = 0; i < 90 && StartButton.ActiveSelf; i++) Step();
        Assert.False(StartButton.ActiveSelf, "the start button spins away after a press");
        Step();
    }

    /// <summary>Moves the level timeline to <paramref name="seconds"/>, as if the level had run that long.</summary>
    public void JumpLevelTo(float seconds)
    {
        Ctl.TL_Game2ArenaPlay!.Time = seconds;
        Step();
    }

    /// <summary>Steps until the start button is back after a level end (the ceremony's step 6).</summary>
    public void WaitForStartButton(float maxSeconds = 20)
    {
        for (var i = 0; i < maxSeconds / Dt && !StartButton.ActiveSelf; i++) Step();
        Assert.True(StartButton.ActiveSelf, "the start button came back after the ceremony");
    }

    /// <summary>Puts a fighter outside the ring, so that it leaves the area in the next physics step.</summary>
    public void ThrowOut(int n)
    {
        var f = FighterObject(n);
        f.Position = new Vector3(0, -ArenaArt.RingRadius - 3, 0);
    }
}
