/*
 * Runs the real main scene in memory over a fixed seed, so that tests drive it only through input
 * and frame steps. Construction loads the scene and runs one frame, so a new fixture already
 * stands on its opening screen. Input is queued on the scene's InputState and takes effect in the
 * next step, which is why the tap helpers step after the press and again after the release.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The real main scene in memory, stepped at 60 frames a second, with pointer and key helpers.</summary>
sealed class MenuSceneFixture
{
    public const float Frame = 1 / 60f;

    public Scene Scene { get; }
    public GameControl Control { get; }
    public MemoryStore Store { get; }
    public ErrorLog Log { get; } = new() { Output = null };
    public InputState Input => Scene.Input;
    public AudioMixer Mixer => Scene.Mixer;

    public MenuSceneFixture(MemoryStore? store = null, ContentLibrary? library = null)
    {
        // Handing a used store to a second fixture plays a later run on the same record.
        Store = store ?? new MemoryStore();
        Scene = MainScene.Build(new SceneServices { Store = Store, Seed = 1, Log = Log }, library ?? new ContentLibrary());
        Control = Scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
        Scene.Load();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(Frame);
    }

    /// <summary>
    /// Rounds to whole frames: 2.5 s is 150 steps.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>The screen point over the centre of an object's collider.</summary>
    public Vector2 PointOf(SceneObject o) => Scene.Camera.WorldToScreen(o.GetComponent<Collider>()!.WorldCenter);

    public void Tap(SceneObject o)
    {
        Assert.True(o.ActiveInHierarchy, $"{o.Name} is not on");
        // Taken once, before the press, so the release lands on the same point even if the object
        // moves.
        var p = PointOf(o);
        Input.MouseDown(p);
        Step();
        Input.MouseUp(p);
        Step();
    }

    /// <summary>The active menu button with this number.</summary>
    public SceneObject Button(int number) =>
        Scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .First(o => o.ActiveInHierarchy && o.GetComponent<StartUpButton>() is { } b && b._ButtonNumber == number);

    public SceneObject Screen(string name) => Scene.FindAny(name)!;

    public void KeyTap(Key k)
    {
        Input.KeyDown(k);
        Step();
        Input.KeyUp(k);
        Step();
    }
}
