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
        var scene = new Scene(Name, services);
        var controlObject = scene.Create("GameControl");
        var control = controlObject.AddComponent(new GameControl());
        var ctx = new MainSceneContext(scene, library, control, controlObject);
        MenuScreens.Build(ctx);
        ClassicScreen.Build(ctx);
        ArenaScreen.Build(ctx);
        return scene;
    }
}
