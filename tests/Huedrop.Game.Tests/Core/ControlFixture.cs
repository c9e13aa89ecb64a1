/*
 * Puts a real GameControl into a small scene with an in-memory store and a log that tests can
 * read. The constructor fills the controller's groups, attaches the controller and then loads the
 * scene. A test that passes load: false can change the state first, and must then call Start or
 * load and step the scene itself. After that, Step drives the frames and On tells whether a
 * group's object is on.
 */
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Core;

/// <summary>A scene with the controller and one plain object per scene group, stepped at 60 frames a second.</summary>
sealed class ControlFixture
{
    public const float Frame = 1 / 60f;

    public Scene Scene { get; }
    public GameControl Control { get; }
    public MemoryStore Store { get; }
    public ErrorLog Log { get; }
    public InputState Input => Scene.Input;
    public Dictionary<string, SceneObject> Members { get; } = [];

    public ControlFixture(MemoryStore? store = null, Dictionary<string, string>? settings = null, bool load = true)
    {
        Store = store ?? new MemoryStore();
        Log = new ErrorLog { Output = null };
        // The fixed seed makes random choices repeat from run to run.
        Scene = new Scene("test", new SceneServices { Store = Store, Log = Log, Seed = 1, Settings = settings ?? [] });
        var o = Scene.Create("GameControl");
        Control = new GameControl();
        // The groups are the controller's own lists, filled before it is attached, so its start-up
        // already finds their members.
        foreach (var (name, group) in Groups(Control))
        {
            var member = Scene.Create(name);
            group.Add(member);
            Members[name] = member;
        }
        o.AddComponent(Control);
        if (load) Start();
    }

    static IEnumerable<(string, List<SceneObject?>)> Groups(GameControl c) =>
    [
        ("start", c._Scene_Start), ("menu", c._Scene_Menu), ("game1", c._Scene_Game1), ("game2", c._Scene_Game2),
        ("game3", c._Scene_Game3), ("scores", c._Scene_Scores), ("end", c._Scene_End), ("test", c._Test_Objects),
    ];

    /// <summary>Loads the scene and runs the first frame (the start sequence runs at its beginning).</summary>
    public void Start()
    {
        Scene.Load();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(Frame);
    }

    public bool On(string member) => Members[member].ActiveSelf;
}
