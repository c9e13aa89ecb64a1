/*
 * Supplies the classic tests with a scene that is already wired, loaded and stepped once when the
 * constructor returns. A test then calls StartGame to have the glasses built, moves time with Step
 * or Seconds, and waits for the fly-in before tapping. The helpers that take a glass number read
 * the controller's list, so they work only after StartGame. Child objects are addressed by index
 * here and in the tests, which makes the order of creation part of the contract.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

/// <summary>
/// A small classic playfield built by hand: the controller at the origin, a central glass with its two
/// arms, a glass template with the child layout the behaviours address, the read-outs and the timelines.
/// Stepped at a fixed frame time.
/// </summary>
sealed class ClassicFixture
{
    public const float Dt = 1 / 30f;
    /// <summary>
    /// Three separate silent clips, so that a test can tell from a source's Clip which sound was
    /// chosen.
    /// </summary>
    public static readonly AudioClip Click = new("click", new float[2 * 48000]);
    public static readonly AudioClip Boom = new("boom", new float[2 * 48000]);
    public static readonly AudioClip Fire = new("fire", new float[2 * 48000]);

    public Scene Scene { get; }
    public GameControl Control { get; }
    public SceneObject ControlObject { get; }
    public SceneObject Center { get; }
    public BigGlassScript Big { get; }
    public SceneObject Template { get; }
    public SceneObject Explosion { get; }
    public SceneObject Background { get; }
    public ScrollTex Scroll { get; }
    public TextLabel TimerCaption { get; }
    public SceneObject EndScreen { get; }

    /// <summary>
    /// The fixed seed makes the random codes repeat from run to run; the store is in memory, so no
    /// saved data carries over between tests.
    /// </summary>
    public ClassicFixture(int seed = 11)
    {
        Scene = new Scene("classic", new SceneServices { Seed = seed, Log = new ErrorLog { Output = null }, Store = new MemoryStore() });
        ControlObject = Scene.Create("GameControl");
        Control = ControlObject.AddComponent(new GameControl());

        Background = Scene.Create("Background");
        Background.AddComponent(new SpriteRenderer());
        Scroll = Background.AddComponent(new ScrollTex { _GameControlScript = Control });

        Center = Scene.Create("CenterGlass");
        Big = Center.AddComponent(new BigGlassScript());
        // The blast plays from an object that stays on: the glass switches itself off as it explodes.
        Big._SoundPlay = Scene.Create("CenterSound").AddComponent(new SoundSource());
        Big._SoundEffects = Boom;
        // The body must come first, then Shine, then Arms: the tests find the segments under child
        // 0, and Arm looks under child 2.
        AddBody(Center);
        Scene.Create("Shine", Center);
        var arms = Scene.Create("Arms", Center);
        AddArm("0_Unplug", arms);
        AddArm("1_Magnet", arms);

        // Built outside the scene as a pattern for blasts. A search for the name in the scene
        // therefore finds nothing until a glass has exploded.
        Explosion = new SceneObject("Explosion");
        Explosion.AddComponent(new DestroyingEffects());
        Big._explosionEffect = Explosion;

        Template = BuildTemplate(Explosion);

        var hud = Scene.Create("Hud");
        var captionObject = Scene.Create("TimerUntilGoalText", hud);
        TimerCaption = captionObject.AddComponent(new TextLabel { Text = "" });
        // The index decides what a label shows: 0 hits, 1 steps in the cycle and in total, 2 orbit
        // speed, 3 seconds left, 4 hits still to make.
        for (var i = 0; i < 5; i++)
            Control._ScoreCounterText.Add(Scene.Create("ScoreText" + i, hud).AddComponent(new TextLabel()));

        var timelines = Scene.Create("Timelines", hud);
        Control.TL_Timeline0 = timelines.AddComponent(new Timeline { Duration = 3 });
        // A hit plays timeline 1, a wrong tap timeline 2 and a missed goal timeline 3, so tests
        // recognise an ending by which one is playing.
        Control.TL_Timeline1 = timelines.AddComponent(new Timeline { Duration = 1 });
        Control.TL_Timeline2 = timelines.AddComponent(new Timeline { Duration = 2 });
        Control.TL_Timeline3 = timelines.AddComponent(new Timeline { Duration = 2 });

        var sound = Scene.Create("ExplosionSound");
        sound.AddComponent(new SoundSource());

        EndScreen = Scene.Create("EndScreen");

        Control._CenterGlass = Center;
        Control._GlassTemplate = Template;
        Control._Scene_Game1.AddRange([Background, Center, hud]);
        Control._Scene_End.Add(EndScreen);
        // Loading comes after every reference has been set, so components find their partners when
        // they start.
        Scene.Load();
        Scene.Step(Dt);
    }

    static void AddBody(SceneObject o)
    {
        var body = new SceneObject("ColourBody");
        o.AddChild(body);
        for (var i = 0; i < 4; i++)
        {
            var seg = new SceneObject("Segment" + i);
            seg.AddComponent(new SpriteRenderer());
            body.AddChild(seg);
        }
    }

    void AddArm(string name, SceneObject holder)
    {
        var arm = Scene.Create(name, holder);
        // An arm starts off and still; the flags on the central glass decide when it shows and
        // turns.
        arm.AddComponent(new ArenaStartButton { _Rotated = false });
        arm.AddComponent(new BoxCollider { Size = new Vector2(0.3f, 2.6f), Offset = new Vector2(0, 2.9f), IsTrigger = true });
        arm.SetActive(false);
    }

    /// <summary>
    /// Child order matters: 0 colour body, 1 plug holder with the plug as its first child, 2 worm,
    /// 3 disarmed marker, 4 gear, 5 worm particles. Add new children at the end, or index lookups
    /// will reach the wrong object.
    /// </summary>
    static SceneObject BuildTemplate(SceneObject explosion)
    {
        var t = new SceneObject("SmallGlass");
        t.AddComponent(new SpriteRenderer());
        t.AddComponent(new CircleCollider { Radius = 0.75f });
        t.AddComponent(new RigidBody());
        var own = t.AddComponent(new SoundSource());
        var script = t.AddComponent(new SmallGlassScript
        {
            _InternalSoundPlay = own,
            _SoundEffects = [Click, Boom, Fire],
            _explosionEffect = explosion,
        });
        AddBody(t);
        var holder = new SceneObject("PlugHolder");
        t.AddChild(holder);
        var plug = new SceneObject("Plug");
        plug.AddComponent(new CircleCollider { Radius = 0.15f, Enabled = false });
        plug.LocalPosition = new Vector3(0.012f, 1.013001f, 0);
        holder.AddChild(plug);
        holder.AddChild(new SceneObject("Sight"));
        var worm = new SceneObject("Worm");
        worm.AddComponent(new SpriteRenderer { Color = Color.White.WithAlpha(0) });
        t.AddChild(worm);
        var marker = new SceneObject("Disarmed");
        marker.AddComponent(new SpriteRenderer());
        t.AddChild(marker);
        t.AddChild(new SceneObject("Gear"));
        var fx = new SceneObject("Worms");
        // Filled in here because the emitter sits on a child made after the script.
        script._WormsEffect = fx.AddComponent(new ParticleEmitter());
        t.AddChild(fx);
        return t;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames, so 0.51 s, or 15.3 frames, runs 16.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    /// <summary>Switches the playfield on (glasses built) and lets the game run, as the opening's end does.</summary>
    public void StartGame()
    {
        // The glasses are built while on page 20, where no classic logic runs. Page 2 is set last,
        // so the first game update meets a complete playfield.
        Control._GamePage = 20;
        Control.ScenesActive(Control._Scene_Game1, true, true);
        Control._GamePage = 2;
    }

    public SmallGlassScript Glass(int i) => Control._GlassObjects[i]!.GetComponent<SmallGlassScript>()!;

    public SceneObject GlassObject(int i) => Control._GlassObjects[i]!;

    /// <summary>Steps until no glass flies in (at most a few seconds).</summary>
    public void WaitForFlyIn()
    {
        // The limit of 200 frames is about 6.7 s.
        for (var i = 0; i < 200; i++)
        {
            Step();
            // Both the controller's flag and the flag of each glass in play must be clear. The
            // extra step gives the countdown, held during the flight, a frame in which to move.
            if (!Control._OneSmallGlassIsMoving && Enumerable.Range(0, Control._NumObjects).All(g => !Glass(g)._ObjectIsMoving)) { Step(); return; }
        }
        Assert.Fail("the glasses never arrived");
    }

    /// <summary>The glass in play whose code matches the central glass's.</summary>
    public int Matching()
    {
        // Looks only at the glasses in play; the others may hold old codes. Codes in play differ,
        // so the first match is the only one.
        for (var i = 0; i < Control._NumObjects; i++)
            if (Glass(i)._Colors == Big._Colors) return i;
        Assert.Fail($"no glass matches the central code {Big._Colors}");
        return -1;
    }

    /// <summary>
    /// Returns -1 when every glass in play matches, an index that Glass cannot use, so callers need
    /// at least two different codes.
    /// </summary>
    public int NonMatching()
    {
        for (var i = 0; i < Control._NumObjects; i++)
            if (Glass(i)._Colors != Big._Colors) return i;
        return -1;
    }

    public string Label(int i) => Control._ScoreCounterText[i]!.Text;

    public SceneObject Arm(int i) => Center.Children[2].Children[i];
}
