using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>
/// The classic playfield: the scrolling background (first member of the classic group), the ring, the
/// central glass with its two arms, the read-outs, the glass template the controller copies, and the
/// four classic timelines with their command objects (<see cref="ClassicTimelines"/>).
/// </summary>
public static class ClassicScreen
{
    // Drawing orders, back to front. The small glasses' own sprites take 0..7 and their disarmed markers 101.
    const int OrderBackground = -100;
    const int OrderVignette = -95;
    const int OrderRingHalo = -80;
    const int OrderRing = -75;
    const int OrderMotes = -70;
    const int OrderCenterGlow = -60;
    const int OrderArms = -30;
    const int OrderCenterBase = -20;
    const int OrderCenterQuarter = -15;
    const int OrderCenterGloss = -12;
    const int OrderHudPanel = 60;
    const int OrderHudText = 65;
    internal const int OrderGlassJets = 10;
    internal const int OrderGlassPlug = -1;
    internal const int OrderGlassQuarter = 20;
    internal const int OrderGlassGloss = 22;
    internal const int OrderGlassWorm = 25;
    internal const int OrderGlassArmour = 30;
    internal const int OrderParticles = 80;
    internal const int OrderOverlay = 120;
    internal const int OrderBanner = 130;

    /// <summary>The objects of the classic screen that tests and the timelines address.</summary>
    internal sealed class Parts
    {
        public required SceneObject Background;
        public required SceneObject Playfield;
        public required SceneObject Center;
        public required SceneObject CenterGlow;
        public required SceneObject RingHalo;
        public required Polyline Ring;
        public required SceneObject Hud;
        public required SoundSource TimelineAudio;
    }

    public static void Build(MainSceneContext ctx)
    {
        var scene = ctx.Scene;
        var ctl = ctx.Control;
        var sprites = ctx.Library.Sprites;

        // Explosions and the glasses' fire and arming clicks; a root object that is always on, found by name.
        var explosionSound = scene.Create("ExplosionSound");
        explosionSound.AddComponent(new SoundSource { Group = AudioMixer.Sfx });
        // The central glass's blast and the timelines' sounds play from an object that stays on: a source
        // stops with its object, and the exploded glass and the finished playfield are switched off.
        var sounds = scene.Create("ClassicSounds");
        var blast = sounds.AddComponent(new SoundSource { Group = AudioMixer.Sfx });
        var audio = sounds.AddComponent(new SoundSource { Group = AudioMixer.Sfx });

        var background = scene.Create("ClassicBackground");
        background.LocalScale = new Vector2(2, 2);
        background.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Background], Order = OrderBackground });
        background.AddComponent(new ScrollTex { _GameControlScript = ctl });

        var playfield = scene.Create("ClassicPlayfield");
        var vignette = scene.Create("Vignette", playfield);
        vignette.LocalScale = new Vector2(4, 4);
        vignette.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Vignette], Order = OrderVignette });

        var halo = scene.Create("RingHalo", playfield);
        halo.LocalScale = new Vector2(ctl._radius / 1.5f);
        halo.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.RingHalo], Order = OrderRingHalo, Color = Color.White.WithAlpha(0.8f) });

        var ringObject = scene.Create("Ring", playfield);
        var ring = ringObject.AddComponent(new Polyline { Width = 1, Loop = true, Order = OrderRing, Color = RingColor });
        ringObject.AddComponent(new Circle { _vertexCount = 96, _lineWidth = 0.07f });

        var motes = scene.Create("Motes", playfield);
        motes.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Dot], Order = OrderMotes, PlayOnSwitchOn = true, Loop = true, Duration = 4,
            RatePerSecond = 4, StartLifetime = 5, StartSpeed = 0.7f, StartSpeedSpread = 0.3f, StartSize = 0.22f, EndSize = 0.05f,
            StartColor = Color.FromBytes(0x9C, 0xE4, 0xFF, 150), EndColor = Color.FromBytes(0x7A, 0x3C, 0xD8, 0),
            SimulationSpace = SimulationSpace.World,
        });

        var center = BuildCenterGlass(ctx, blast);
        var hud = BuildHud(ctx, playfield);
        BuildPause(ctx, playfield);

        ctl._CenterGlass = center;
        ctl._GlassTemplate = BuildGlassTemplate(ctx);

        var parts = new Parts
        {
            Background = background, Playfield = playfield, Center = center, CenterGlow = center.Children[1],
            RingHalo = halo, Ring = ring, Hud = hud, TimelineAudio = audio,
        };
        ClassicTimelines.Build(ctx, parts);

        // The scrolling background must be the group's first member: the game's end reads its offset there.
        ctl._Scene_Game1.Insert(0, background);
        ctl._Scene_Game1.Add(playfield);
        // A direct member, so that a central glass that exploded comes back with the next game.
        ctl._Scene_Game1.Add(center);
    }

    internal static readonly Color RingColor = Color.FromBytes(0x9C, 0xE4, 0xFF, 170);

    // ---- the central glass -------------------------------------------------------------------

    static SceneObject BuildCenterGlass(MainSceneContext ctx, SoundSource blast)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var center = scene.Create("CenterGlass");
        center.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.CenterBase], Order = OrderCenterBase });
        center.AddComponent(new BigGlassScript
        {
            _SoundPlay = blast,
            _SoundEffects = ctx.Library.Clip(ClipNames.CentralExplode),
            _explosionEffect = BuildExplosion(ctx, "CenterExplosion", 2.2f),
        });

        // child 0: the colour body, four quarters and the gloss over them
        var body = scene.Create("ColourBody", center);
        AddQuarters(scene, body, sprites, 2.0f, OrderCenterQuarter);
        var gloss = scene.Create("Gloss", body);
        gloss.LocalScale = new Vector2(1.95f);
        gloss.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Gloss], Order = OrderCenterGloss });

        // child 1: the glow behind it (the code leaves this child alone)
        var glow = scene.Create("Glow", center);
        glow.LocalScale = new Vector2(2.7f);
        glow.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Glow], Order = OrderCenterGlow, Color = ClassicArt.GlowColor });

        // child 2: the arm holder; the unplug arm reaches up and the magnet arm down from a common angle,
        // so the two sweep opposite sides of the ring
        var arms = scene.Create("ArmHolder", center);
        AddArm(scene, arms, "0_Unplug", sprites[ClassicArt.UnplugArm], +1);
        AddArm(scene, arms, "1_Magnet", sprites[ClassicArt.MagnetArm], -1);
        return center;
    }

    static void AddArm(Scene scene, SceneObject holder, string name, Sprite sprite, float direction)
    {
        var arm = scene.Create(name, holder);
        arm.AddComponent(new SpriteRenderer { Sprite = sprite, Order = OrderArms });
        // From the central glass's rim to past the outer edge of the ring's glasses.
        const float inner = 1.2f;
        var length = ClassicArt.ArmLength - inner;
        arm.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector2(0.34f, length),
            Offset = new Vector2(0, direction * (inner + length / 2)),
        });
        arm.AddComponent(new ArenaStartButton { _Rotated = false, _DefSpeed = 20, _reverse = true });
        arm.SetActive(false);
    }

    /// <summary>Four quarter sprites turning clockwise from the top right: segment 0 top right, 1 bottom right, 2 bottom left, 3 top left.</summary>
    static void AddQuarters(Scene? scene, SceneObject body, SpriteCatalog sprites, float scale, int order)
    {
        for (var i = 0; i < 4; i++)
        {
            var seg = scene is null ? new SceneObject("Segment" + i) : scene.Create("Segment" + i, body);
            if (scene is null) body.AddChild(seg);
            seg.LocalRotation = -90 * i;
            seg.LocalScale = new Vector2(scale);
            seg.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Quarter], Order = order });
            AddSymbol(scene, seg, sprites, order + OrderSymbolAbove);
        }
    }

    // Above the quarter, its gloss and the small glass's worm, below the disarmed marker.
    const int OrderSymbolAbove = 6;

    /// <summary>The colour symbol of a segment: in the middle of its quarter, following the quarter's colour.</summary>
    static void AddSymbol(Scene? scene, SceneObject segment, SpriteCatalog sprites, int order)
    {
        var symbol = scene is null ? new SceneObject("Symbol") : scene.Create("Symbol", segment);
        if (scene is null) segment.AddChild(symbol);
        var at = ClassicArt.QuarterRadius * 0.46f;
        symbol.LocalPosition = new Vector3(at, at, 0);
        symbol.AddComponent(new SpriteRenderer { Order = order, Enabled = false });
        symbol.AddComponent(new ColourSymbol { _Symbols = Symbols(sprites) });
    }

    /// <summary>The symbol sprites by colour serial, −1 first.</summary>
    internal static List<Sprite?> Symbols(SpriteCatalog sprites) => [.. Enumerable.Range(-1, 11).Select(s => sprites[SymbolArt.Name(s)])];

    // ---- the read-outs -----------------------------------------------------------------------

    static readonly Color Caption = Color.FromBytes(0x9A, 0x93, 0xD8);
    static readonly Color Value = Color.White;

    static SceneObject BuildHud(MainSceneContext ctx, SceneObject playfield)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var ctl = ctx.Control;
        var hud = scene.Create("ClassicHud", playfield);

        // The side panels sit below the top edge, where the testing-mode badge shows.
        Panel(scene, hud, sprites, new Vector2(-3.45f, 7.25f));
        Panel(scene, hud, sprites, new Vector2(3.45f, 7.25f));
        Panel(scene, hud, sprites, new Vector2(-3.45f, -8.05f));
        Panel(scene, hud, sprites, new Vector2(3.45f, -8.05f));

        Label(scene, hud, "GoalCaption", "GOAL", new Vector2(-3.45f, 7.7f), 0.36f, Caption);
        Label(scene, hud, "HitsCaption", "HITS", new Vector2(0, 8.85f), 0.36f, Caption);
        // The set-up writes "GoalTime" here; from the first frame of play it reads TIME.
        Label(scene, hud, "TimerUntilGoalText", "GoalTime", new Vector2(3.45f, 7.7f), 0.36f, Caption).Owner
            .AddComponent(new TimerCaption { _GameControlScript = ctl });
        Label(scene, hud, "StepCaption", "ROUND", new Vector2(-3.45f, -7.6f), 0.36f, Caption);
        Label(scene, hud, "RpmCaption", "SPEED", new Vector2(3.45f, -7.6f), 0.36f, Caption);

        // The five read-outs, in the controller's order: hits, step, orbit speed, seconds left, goal.
        var hits = Label(scene, hud, "ScoreHits", "---", new Vector2(0, 7.75f), 1.5f, Value);
        hits.Owner.AddComponent(new PulseEffect());
        var step = Label(scene, hud, "ScoreStep", "---", new Vector2(-3.45f, -8.3f), 0.7f, Value);
        var rpm = Label(scene, hud, "ScoreRpm", "---", new Vector2(3.45f, -8.3f), 0.7f, Value);
        var time = Label(scene, hud, "ScoreTime", "---", new Vector2(3.45f, 7f), 0.85f, Value);
        var goal = Label(scene, hud, "ScoreGoal", "---", new Vector2(-3.45f, 7f), 0.85f, Value);
        ctl._ScoreCounterText.Clear();
        ctl._ScoreCounterText.AddRange([hits, step, rpm, time, goal]);
        return hud;
    }

    // ---- the pause -----------------------------------------------------------------------------

    const int OrderPauseDim = 170;
    const int OrderPausePanel = 172;
    const int OrderPauseText = 174;
    /// <summary>The menus' button orders moved above the dim.</summary>
    const int PauseButtonShift = 170;

    /// <summary>The corner pause button, and the paused screen: a dim that takes every tap, "PAUSED", Resume and End game.</summary>
    static void BuildPause(MainSceneContext ctx, SceneObject playfield)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var ctl = ctx.Control;
        var root = scene.Create("ClassicPause", playfield);

        var corner = scene.Create("PauseCorner", root);
        corner.LocalPosition = new Vector3(4.72f, 8.95f, 0);
        corner.LocalScale = new Vector2(0.62f);
        corner.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.PauseButton], Order = OrderHudText });
        corner.AddComponent(new CircleCollider { Radius = 0.95f, IsTrigger = true });
        corner.AddComponent(new ClassicPauseButton { _GameControlScript = ctl, _Action = ClassicPauseButton.Pause });
        var icon = scene.Create("Icon", corner);
        icon.LocalScale = new Vector2(0.8f);
        icon.AddComponent(new SpriteRenderer { Sprite = sprites[CommonArt.IconName(LookIcon.Pause)], Order = OrderHudText + 1 });

        var panel = scene.Create("PausedScreen", root);
        var dim = scene.Create("Dim", panel);
        dim.LocalScale = new Vector2(48, 80);
        dim.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Flash], Order = OrderPauseDim, Color = Color.FromBytes(0x06, 0x04, 0x1C, 170) });
        // The flash sprite is half a unit: the collider covers the screen and takes the taps meant for the glasses.
        dim.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        var back = scene.Create("Back", panel);
        back.LocalScale = new Vector2(1, 1.4f);
        back.AddComponent(new SpriteRenderer { Sprite = sprites[MenuArt.EndPanel], Order = OrderPausePanel });
        Label(scene, panel, "Title", "PAUSED", new Vector2(0, 2.9f), 1.1f, Look.ToColor(Look.TextGold), OrderPauseText);
        Label(scene, panel, "Hint", "the clock waits for you", new Vector2(0, 1.85f), 0.42f, Look.ToColor(Look.TextSoft), OrderPauseText);
        MenuScreens.WideButton(ctx, panel, "ResumeButton", new Vector2(0, 0.2f), 2.1f, "mint", CommonArt.IconName(LookIcon.Play), "RESUME",
            new ClassicPauseButton { _GameControlScript = ctl, _Action = ClassicPauseButton.Resume }, PauseButtonShift);
        MenuScreens.WideButton(ctx, panel, "EndGameButton", new Vector2(0, -2.3f), 2.1f, "pink", CommonArt.IconName(LookIcon.Close), "END GAME",
            new ClassicPauseButton { _GameControlScript = ctl, _Action = ClassicPauseButton.EndGame }, PauseButtonShift);
        panel.SetActive(false);

        root.AddComponent(new ClassicPause { _GameControlScript = ctl, _Panel = panel, _PauseButton = corner });
    }

    static void Panel(Scene scene, SceneObject parent, SpriteCatalog sprites, Vector2 at)
    {
        var o = scene.Create("Panel", parent);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.HudPanel], Order = OrderHudPanel });
    }

    internal static TextLabel Label(Scene scene, SceneObject parent, string name, string text, Vector2 at, float size, Color color, int order = OrderHudText)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        return o.AddComponent(new TextLabel { Text = text, Size = size, Color = color, Order = order, Outline = true });
    }

    // ---- the glass template ------------------------------------------------------------------

    /// <summary>
    /// The small glass the controller copies eight times (and the arena four times): child 0 the colour
    /// body, child 1 the plug holder (plug; sight holder with sight start and end), child 2 the worm,
    /// child 3 the disarmed marker, child 4 the gear holder (jets, armour), child 5 the worm particles.
    /// </summary>
    internal static SceneObject BuildGlassTemplate(MainSceneContext ctx)
    {
        var sprites = ctx.Library.Sprites;
        var lib = ctx.Library;
        var glass = new SceneObject("Small_Glass");
        glass.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.GlassBase] });
        // A little larger than the socket, so a tap near the rim or on the plug still counts.
        glass.AddComponent(new CircleCollider { Radius = ClassicArt.GlassRadius + 0.24f, IsTrigger = true });
        // Drag lets glasses pushed away at the end of a game slide to a stop instead of flying off.
        glass.AddComponent(new RigidBody { Mass = 1, LinearDrag = 2.5f, FreezeRotation = true });
        var own = glass.AddComponent(new SoundSource { Group = AudioMixer.Sfx });

        // child 0: the colour body
        var body = Child(glass, "ColourBody");
        AddQuarters(null, body, sprites, 1f, OrderGlassQuarter);
        var gloss = Child(body, "Gloss");
        gloss.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Gloss], Order = OrderGlassGloss, Color = Color.White.WithAlpha(0.85f) });

        // child 1: the plug holder; its +y turns toward the central glass
        var holder = Child(glass, "PlugHolder");
        var plug = Child(holder, "Plug");
        plug.LocalPosition = new Vector3(0.012f, 1.013001f, 0);
        // Below the glass's own sprite (orders 0..7): it pokes out from under the socket, and a tap on it goes to the glass.
        plug.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Plug], Order = OrderGlassPlug });
        plug.AddComponent(new CircleCollider { Radius = 0.15f, Enabled = false });
        var sight = Child(holder, "SightHolder");
        Child(sight, "SightStart").LocalPosition = new Vector3(0, 0.9f, 0);
        Child(sight, "SightEnd").LocalPosition = new Vector3(0, 9f, 0);

        // child 2: the worm, faded in by the glass
        var worm = Child(glass, "Worm");
        worm.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Worm], Order = OrderGlassWorm, Color = Color.White.WithAlpha(0) });

        // child 3: the disarmed marker (drawn above everything: the controller gives it order 101)
        var marker = Child(glass, "Disarmed");
        marker.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Marker] });

        // child 4: the arena fighter's gear, off until the arena shows it
        var gear = Child(glass, "GearHolder");
        var jets = Child(gear, "Jets");
        jets.LocalPosition = new Vector3(0, -0.62f, 0);
        jets.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Jets], Order = OrderGlassJets });
        var machine = jets.AddComponent(new AnimationStateMachine());
        machine.SetBool("Rocket_Run", false);
        jets.SetActive(false);
        var armour = Child(gear, "Armour");
        armour.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Armour], Order = OrderGlassArmour });
        armour.SetActive(false);

        // child 5: the burst of little sparks a correct tap sets off
        var wormsFx = Child(glass, "WormsEffect");
        var worms = wormsFx.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Spark], Order = OrderParticles, Burst = 18, RatePerSecond = 0, Duration = 0.1f,
            StartLifetime = 0.7f, StartSpeed = 3.2f, StartSpeedSpread = 1.2f, Damping = 2.5f, StartSize = 0.42f, EndSize = 0.05f,
            StartColor = Color.FromBytes(0xFF, 0xF2, 0x9A), EndColor = Look.ToColor(Look.Mint).WithAlpha(0),
            AngularSpeed = 240, StartRotationSpread = 360, SimulationSpace = SimulationSpace.World,
        });

        glass.AddComponent(new SmallGlassScript
        {
            _InternalSoundPlay = own,
            _SoundEffects = [lib.Clip(ClipNames.GlassArm), lib.Clip(ClipNames.GlassExplode), lib.Clip(ClipNames.GlassFire)],
            _explosionEffect = BuildExplosion(ctx, "GlassExplosion", 1),
            _WormsEffect = worms,
        });

        // The arena fights with copies of this template; what only a fighter needs is kept with the arena.
        ArenaScreen.FitGlassTemplate(ctx, glass);
        return glass;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        parent.AddChild(o);
        return o;
    }

    /// <summary>An explosion template: shards, sparks and a shock ring that remove themselves. One burst each, so room for the burst is all a copy needs.</summary>
    static SceneObject BuildExplosion(MainSceneContext ctx, string name, float size)
    {
        var sprites = ctx.Library.Sprites;
        var fx = new SceneObject(name);
        fx.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Shard], Order = OrderParticles, PlayOnSwitchOn = true, Burst = (int)(26 * size), MaxParticles = (int)(26 * size), RatePerSecond = 0,
            Duration = 0.1f, StartLifetime = 0.9f, StartSpeed = 5.5f * size, StartSpeedSpread = 2.5f * size, Damping = 2.2f,
            StartSize = 0.34f * size, EndSize = 0.06f, AngularSpeed = 420, StartRotationSpread = 360,
            StartColor = Color.White, EndColor = Color.FromBytes(0xFF, 0x9F, 0x1C, 0), SimulationSpace = SimulationSpace.World,
        });
        var sparks = Child(fx, "Sparks");
        sparks.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Dot], Order = OrderParticles, PlayOnSwitchOn = true, Burst = (int)(22 * size), MaxParticles = (int)(22 * size), RatePerSecond = 0,
            Duration = 0.1f, StartLifetime = 0.6f, StartSpeed = 3 * size, StartSpeedSpread = 1.5f * size, Damping = 1.5f,
            StartSize = 0.5f * size, EndSize = 0, StartColor = Color.FromBytes(0xFF, 0xDF, 0x3D), EndColor = Color.FromBytes(0xFF, 0x4F, 0xA8, 0),
            SimulationSpace = SimulationSpace.World,
        });
        var shock = Child(fx, "Shock");
        shock.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Shock], Order = OrderParticles, PlayOnSwitchOn = true, Burst = 1, MaxParticles = 1, RatePerSecond = 0,
            Duration = 0.1f, StartLifetime = 0.45f, StartSpeed = 0, StartSize = 0.6f * size, EndSize = 4.2f * size,
            StartColor = Color.White, EndColor = Color.FromBytes(0x3C, 0xCB, 0xFF, 0),
        });
        fx.AddComponent(new DestroyingEffects { _DestroyTime = 2 });
        return fx;
    }
}
