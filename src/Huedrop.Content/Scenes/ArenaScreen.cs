using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>
/// The arena playfield: the ring with its area "FightArena" and the ranking lights, the four players'
/// buttons in the corners (each turned toward its player), the start, pause and home buttons, the ball,
/// the banners, the level and ceremony timelines with their hooks, and the players' music mixes. The
/// fighters themselves are copies of the glass template; <see cref="FitGlassTemplate"/> gives it what a
/// fighter needs.
/// </summary>
public static class ArenaScreen
{
    // Drawing orders, back to front. Fighters take 0..3 and their marker 101.
    const int OrderFloor = -100;
    const int OrderRing = -60;
    const int OrderRail = -50;
    const int OrderLamp = -46;
    const int OrderGlow = -44;
    const int OrderBall = 5;
    const int OrderButtons = 40;
    const int OrderMarkers = 42;
    const int OrderLabels = 44;
    const int OrderBanner = 60;
    const int OrderParticles = 80;
    const int OrderStart = 150;

    // ---- the physics of a match ----------------------------------------------------------------

    /// <summary>A fighter's radius on the arena, world units (the glass's socket at the fighters' scale 0.8).</summary>
    public const float FighterRadius = ClassicArt.GlassRadius * 0.8f;

    /// <summary>
    /// Radius of the area "FightArena": a fighter's overlap with it ends when its centre crosses the
    /// painted edge, so the one that leaves is plainly over the line.
    /// </summary>
    public const float AreaRadius = ArenaArt.RingRadius - FighterRadius;

    /// <summary>
    /// Linear drag of a fighter, per second. A thrust builds up speed toward 20 / drag units per second
    /// (30 / drag with jets), and a fighter coasts about speed / drag further once it lets go; the push of a
    /// contact (4 units per second) carries it 1.7 units, so a hit near the edge puts it out while one in
    /// the middle of the ring does not. Measured on robot matches: each fighter goes out every 10 to 15 s.
    /// </summary>
    public const float FighterDrag = 2.4f;

    /// <summary>How much of their speed two fighters keep when they bounce, on top of the contact push.</summary>
    public const float FighterBounce = 0.3f;

    /// <summary>
    /// Radius of the fighter's feeler (glass units): wider than its body, so that it still overlaps the
    /// fighter it just hit for a step or two of the bounce, and a robot lets go as it lands a hit.
    /// </summary>
    public const float FeelerRadius = ClassicArt.GlassRadius * 1.3f;

    public const float BallMass = 1f;
    public const float BallDrag = 1.2f;
    public const float BallBounce = 0.8f;

    // ---- the layout ----------------------------------------------------------------------------

    /// <summary>Centre of each player's button, the corners of the screen: 0 top left, 1 top right, 2 bottom left, 3 bottom right.</summary>
    public static readonly Vector2[] ButtonPositions = [new(-3.75f, 7.95f), new(3.75f, 7.95f), new(-3.75f, -7.95f), new(3.75f, -7.95f)];

    /// <summary>Each button is turned so that its top points at the screen's centre, as its player sees it from the corner.</summary>
    public static readonly float[] ButtonTurns = [-135, 135, -45, 45];

    // Where a seat button shows its colour symbol, seen on screen: toward the screen's middle and its edge,
    // clear of the marker and the score whatever way the button is turned.
    static Vector3 SeatSymbolAt(int player)
    {
        var at = ButtonPositions[player];
        var onScreen = new Vector2(-MathF.Sign(at.X) * 0.72f, MathF.Sign(at.Y) * 0.42f);
        var turn = -ButtonTurns[player] * MathF.PI / 180;
        return new Vector3(Vector2.Transform(onScreen, Matrix3x2.CreateRotation(turn)), 0);
    }

    /// <summary>Where each player's lights stand around the ring, degrees counter-clockwise from the right.</summary>
    static readonly float[] LightAngles = [135, 45, 225, 315];

    const float LightRadius = ArenaArt.RingRadius + 0.6f;
    const float LedSpread = 14;

    static readonly Vector2 PausePosition = new(0, 8.3f);
    static readonly Vector2 HomePosition = new(0, -8.35f);

    /// <summary>Times of the ceremony's hooks, seconds: the last three leave one by one, the winner celebrates, then leaves.</summary>
    public static readonly (int Step, float At)[] CeremonySteps =
    [
        (LevelEndStep.FourthPlaceLeaves, 1.2f), (LevelEndStep.ThirdPlaceLeaves, 2.4f), (LevelEndStep.SecondPlaceLeaves, 3.6f),
        (LevelEndStep.WinnerCelebrates, 4.6f), (LevelEndStep.FirstPlaceLeaves, 8.6f), (LevelEndStep.NextLevelReady, 10), (LevelEndStep.StopCeremony, 10.5f),
    ];

    public const float CeremonyLength = 10.6f;

    public static void Build(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var scene = ctx.Scene;
        var ctl = ctx.Control;
        var lib = ctx.Library;
        var sprites = lib.Sprites;

        var root = scene.Create("ArenaPlayfield");
        var floor = scene.Create("ArenaFloor", root);
        floor.AddComponent(new SpriteRenderer { Sprite = sprites[CommonArt.ArenaFloor], Order = OrderFloor });

        var arena = scene.Create("FightArena", root);
        arena.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.Ring], Order = OrderRing });
        arena.AddComponent(new CircleCollider { Radius = AreaRadius, IsTrigger = true });
        var lights = arena.AddComponent(new ArenaLightsScript { _GameControlScript = ctl, _ModeForLights = [] });
        for (var n = 0; n < 4; n++) lights._ModeForLights.Add(new FightArenaLights { _LightObject = BuildLights(ctx, root, n) });
        ctl._FightArena = arena;

        ctl._ArenaBall = BuildBall(ctx, root);

        ctl._ScoreCounterArenaText.Clear();
        var seatHints = new List<SceneObject?>();
        for (var n = 0; n < 4; n++)
        {
            var (button, score, hint) = BuildPlayerButton(ctx, root, n);
            ctl._ArenaButtons[n] = button;
            ctl._ScoreCounterArenaText.Add(score);
            seatHints.Add(hint);
        }

        ctl._ArenaStartButton = BuildStartButton(ctx, root);
        ctl._InfoText = [sprites[ArenaArt.CaptionPause], sprites[ArenaArt.CaptionLevel(1)], sprites[ArenaArt.CaptionLevel(2)], sprites[ArenaArt.CaptionLevel(3)], sprites[ArenaArt.CaptionAgain]];
        var pauseButton = BuildPauseButton(ctx, root);
        var homeButton = BuildHomeButton(ctx, root);
        BuildKeys(ctx, root, seatHints, pauseButton, homeButton);
        BuildBanner(ctx, root, new Vector2(0, -5.7f), 0);
        BuildBanner(ctx, root, new Vector2(0, 5.7f), 180);
        ArenaCeremony.Build(ctx, root);
        BuildTimelines(ctx, root);
        // The sound library's mixes; a scene built without sounds makes its own from the music's parts.
        var made = MixNames.PlayersMusicOn.Select(lib.Snapshot).ToList();
        ctl._PlayersMusicOn = made.All(m => m is not null) ? made! : PlayerMixes(scene.Mixer, lib.Clip(ClipNames.MusicArena));

        ctl._Scene_Game2.Add(root);
    }

    // ---- the fighters' template --------------------------------------------------------------

    /// <summary>
    /// What the glass template needs to fight in the arena: the fighter behaviour (off, the arena switches
    /// it on), its physics values, the feeler, the victory confetti and the explosion, the jets' flame
    /// states. Classic mode never sees any of it.
    /// </summary>
    public static void FitGlassTemplate(MainSceneContext ctx, SceneObject glass)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(glass);
        var lib = ctx.Library;
        var sprites = lib.Sprites;

        if (glass.GetComponent<RigidBody>() is { } body) body.LinearDrag = FighterDrag;
        if (glass.GetComponent<CircleCollider>() is { } own)
        {
            own.Bounciness = FighterBounce;
            own.Friction = 0;
        }
        // Classic glasses light it up themselves in their first frame; a fighter is never disarmed.
        if (glass.ChildCount > 3) glass.Children[3].SetActive(false);

        // Arena-only parts, off on the template: a fighter switches them on.
        var feeler = new SceneObject("Feeler");
        glass.AddChild(feeler);
        feeler.AddComponent(new CircleCollider { Radius = FeelerRadius, IsTrigger = true });
        feeler.SetActive(false);
        var facing = new SceneObject("Facing");
        glass.AddChild(facing);
        facing.LocalPosition = new Vector3(0, 1.65f, 0);
        facing.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.Facing], Order = OrderMarkers, Color = Color.White });
        facing.SetActive(false);

        var victoryObject = new SceneObject("Victory");
        glass.AddChild(victoryObject);
        var victory = victoryObject.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ArenaArt.Confetti], Order = OrderParticles, RatePerSecond = 28, Duration = 1, StartSpeed = 2.2f, StartSpeedSpread = 1,
            Damping = 1.3f, StartSize = 0.42f, EndSize = 0.12f, AngularSpeed = 200, StartRotationSpread = 360,
            StartColor = Look.ToColor(Look.Lemon), EndColor = Look.ToColor(Look.Pink).WithAlpha(0),
        });

        if (glass.ChildCount > 4 && glass.Children[4].ChildCount > 0 && glass.Children[4].Children[0].GetComponent<AnimationStateMachine>() is { } jets)
        {
            jets.AddState("Idle").AddBehaviour(new JetFlame { Length = 0.75f, Width = 1.1f, Flicker = 0.25f, Rate = 30 });
            jets.AddState("Run").AddBehaviour(new JetFlame { Length = 1.7f, Width = 1.35f, Flicker = 0.18f, Rate = 45 });
            jets.AddTransition("Idle", "Run", when: m => m.GetBool("Rocket_Run"));
            jets.AddTransition("Run", "Idle", when: m => !m.GetBool("Rocket_Run"));
        }

        glass.AddComponent(new SmallGlassArenaScript
        {
            Enabled = false,
            _InternalSoundPlay = glass.GetComponent<SoundSource>(),
            _SoundEffects = [lib.Clip(ClipNames.FighterExplode), lib.Clip(ClipNames.FighterBump)],
            _explosionEffect = BuildExplosion(ctx),
            _WormsEffect = victory,
            _ArenaParts = [feeler, facing],
            _BodyRadius = ClassicArt.GlassRadius,
        });
    }

    /// <summary>A fighter's explosion: a flash ring, sparks and shards that remove themselves.</summary>
    static SceneObject BuildExplosion(MainSceneContext ctx)
    {
        var sprites = ctx.Library.Sprites;
        var fx = new SceneObject("FighterExplosion");
        fx.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Shard], Order = OrderParticles, PlayOnSwitchOn = true, Burst = 34, MaxParticles = 34, RatePerSecond = 0, Duration = 0.1f,
            StartLifetime = 1.0f, StartSpeed = 6.5f, StartSpeedSpread = 3, Damping = 2.4f, StartSize = 0.42f, EndSize = 0.08f,
            AngularSpeed = 420, StartRotationSpread = 360, StartColor = Color.White, EndColor = Look.ToColor(Look.Orange).WithAlpha(0),
            SimulationSpace = SimulationSpace.World,
        });
        var sparks = new SceneObject("Sparks");
        fx.AddChild(sparks);
        sparks.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Dot], Order = OrderParticles, PlayOnSwitchOn = true, Burst = 28, MaxParticles = 28, RatePerSecond = 0, Duration = 0.1f,
            StartLifetime = 0.7f, StartSpeed = 3.5f, StartSpeedSpread = 1.8f, Damping = 1.6f, StartSize = 0.6f, EndSize = 0,
            StartColor = Look.ToColor(Look.Lemon), EndColor = Look.ToColor(Look.Pink).WithAlpha(0), SimulationSpace = SimulationSpace.World,
        });
        var shock = new SceneObject("Shock");
        fx.AddChild(shock);
        shock.AddComponent(new ParticleEmitter
        {
            Sprite = sprites[ClassicArt.Shock], Order = OrderParticles, PlayOnSwitchOn = true, Burst = 1, MaxParticles = 1, RatePerSecond = 0, Duration = 0.1f,
            StartLifetime = 0.5f, StartSpeed = 0, StartSize = 0.8f, EndSize = 5.2f, StartColor = Color.White, EndColor = Look.ToColor(Look.Sky).WithAlpha(0),
        });
        fx.AddComponent(new DestroyingEffects { _DestroyTime = 2 });
        return fx;
    }

    // ---- lights, ball, buttons -----------------------------------------------------------------

    /// <summary>A player's light group beside the ring: child 0 its rail, children 1..3 the LEDs, each lamp with its glow as child 0.</summary>
    static SceneObject BuildLights(MainSceneContext ctx, SceneObject root, int player)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var tint = Look.ToColor(Look.Players[player]);
        var group = scene.Create("Lights" + player, root);

        var rail = scene.Create("Rail", group).AddComponent(new Polyline { Width = 0.44f, Order = OrderRail, Color = Look.ToColor(Look.Darken(Look.Players[player], 0.6f)).WithAlpha(0.6f) });
        const int points = 12;
        rail.PositionCount = points;
        for (var i = 0; i < points; i++)
            rail.SetPosition(i, OnArc(LightAngles[player] - LedSpread * 1.45f + i * (LedSpread * 2.9f / (points - 1)), LightRadius));

        for (var led = 1; led <= 3; led++)
        {
            var lamp = scene.Create("Led" + led, group);
            var at = OnArc(LightAngles[player] + (led - 2) * LedSpread, LightRadius);
            lamp.LocalPosition = new Vector3(at, 0);
            lamp.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.Lamp], Order = OrderLamp, Color = tint, Enabled = false });
            var glow = scene.Create("Glow", lamp);
            glow.LocalScale = new Vector2(1.1f);
            glow.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.LedGlow], Order = OrderGlow, Color = tint.WithAlpha(0.9f) });
            glow.AddComponent(new ArenaLiveLight { _AnimeStyle = 0, _RNDSpeed = 0 });
        }
        return group;
    }

    static Vector2 OnArc(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    static SceneObject BuildBall(MainSceneContext ctx, SceneObject root)
    {
        var scene = ctx.Scene;
        var ball = scene.Create("ArenaBall", root);
        ball.AddComponent(new RigidBody { Mass = BallMass, LinearDrag = BallDrag, AngularDrag = 1 });
        ball.AddComponent(new CircleCollider { Radius = ArenaArt.BallRadius, Bounciness = BallBounce, Friction = 0.1f });
        ball.AddComponent(new CentralBallArena());
        // Child 0 takes the colour of the last fighter to touch it; the shine over it stays white.
        var look = scene.Create("BallSprite", ball);
        look.AddComponent(new SpriteRenderer { Sprite = ctx.Library.Sprites[ArenaArt.Ball], Order = OrderBall });
        var shine = scene.Create("BallShine", ball);
        shine.AddComponent(new SpriteRenderer { Sprite = ctx.Library.Sprites[ArenaArt.BallShine], Order = OrderBall + 1 });
        ball.SetActive(false);
        return ball;
    }

    /// <summary>
    /// An empty renderer on a button's own object: it draws nothing, but ranks the button above the
    /// fighters and the ball when a finger lands on both.
    /// </summary>
    static void RankForTouches(SceneObject o, int order) => o.AddComponent(new SpriteRenderer { Order = order });

    static (SceneObject Button, TextLabel Score, SceneObject KeyHint) BuildPlayerButton(MainSceneContext ctx, SceneObject root, int player)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var button = scene.Create("PlayerButton" + player, root);
        button.LocalPosition = new Vector3(ButtonPositions[player], 0);
        button.LocalRotation = ButtonTurns[player];
        button.AddComponent(new CircleCollider { Radius = ArenaArt.ButtonRadius, IsTrigger = true });
        RankForTouches(button, OrderButtons);
        button.AddComponent(new TouchButton { _ButtonNumber = TouchButtonNumber.FirstPlayer + player });

        // 0 idle, 1 running, 2 human marker, 3 the score, 4 robot marker.
        scene.Create("Idle", button).AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.ButtonIdle(player)], Order = OrderButtons });
        var run = scene.Create("Running", button);
        run.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.ButtonRun(player)], Order = OrderButtons });
        run.SetActive(false);
        var human = scene.Create("Human", button);
        human.LocalPosition = new Vector3(0, 0.5f, 0);
        human.LocalScale = new Vector2(0.8f);
        human.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.Human], Order = OrderMarkers });
        human.SetActive(false);
        var scoreObject = scene.Create("Score", button);
        scoreObject.LocalPosition = new Vector3(0, -0.4f, 0);
        var score = scoreObject.AddComponent(new TextLabel { Text = "0", Size = 0.78f, Color = Color.White, Order = OrderLabels, Outline = true });
        var robot = scene.Create("Robot", button);
        robot.LocalPosition = new Vector3(0, 0.5f, 0);
        robot.LocalScale = new Vector2(0.8f);
        robot.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.Robot], Order = OrderMarkers });
        robot.SetActive(false);
        // The seat's colour symbol, for players who tell the seats apart by shape.
        var symbol = scene.Create("Symbol", button);
        symbol.LocalPosition = SeatSymbolAt(player);
        symbol.LocalScale = new Vector2(1.5f);
        symbol.AddComponent(new SpriteRenderer { Order = OrderMarkers + 1, Enabled = false });
        symbol.AddComponent(new ColourSymbol { _Symbols = ClassicScreen.Symbols(sprites), _Serial = ColourSymbol.SerialOf(GameControl.ArenaPlayerColors[player]) ?? ColourSymbol.FollowParent });
        // The key (or gamepad) that holds the seat, just outside the button's rim toward the ring.
        var hint = scene.Create("KeyHint", button);
        hint.LocalPosition = new Vector3(0, ArenaArt.ButtonRadius + 0.42f, 0);
        hint.AddComponent(new TextLabel { Text = "", Size = 0.5f, Color = Look.ToColor(Look.TextGold), Order = OrderLabels, Outline = true });
        hint.SetActive(false);
        return (button, score, hint);
    }

    /// <summary>The start button: child 0 the outer spinner, whose children are the dotted inner spinner and the caption.</summary>
    static SceneObject BuildStartButton(MainSceneContext ctx, SceneObject root)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var start = scene.Create("StartButton", root);
        start.AddComponent(new CircleCollider { Radius = ArenaArt.StartRadius, IsTrigger = true });
        RankForTouches(start, OrderStart);
        start.AddComponent(new TouchButton { _ButtonNumber = TouchButtonNumber.Start });

        var outer = scene.Create("Spinner", start);
        outer.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.StartRing], Order = OrderStart });
        outer.AddComponent(new ArenaStartButton { _DefSpeed = 8 });
        var dots = scene.Create("Dots", outer);
        dots.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.StartInner], Order = OrderStart + 1 });
        dots.AddComponent(new ArenaStartButton { _DefSpeed = 30, _reverse = true });
        // A spinner that does not turn: it keeps the caption upright while the ring turns under it.
        var caption = scene.Create("Caption", outer);
        caption.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.CaptionLevel(1)], Order = OrderStart + 2 });
        caption.AddComponent(new ArenaStartButton { _DefSpeed = 0 });
        start.SetActive(false);
        return start;
    }

    /// <summary>The pause button: child 0 the timer label, child 1 the holder of the pause icon shown while the timer is hidden.</summary>
    static TouchButton BuildPauseButton(MainSceneContext ctx, SceneObject root)
    {
        var scene = ctx.Scene;
        var sprites = ctx.Library.Sprites;
        var pause = scene.Create("PauseButton", root);
        pause.LocalPosition = new Vector3(PausePosition, 0);
        pause.AddComponent(new SpriteRenderer { Sprite = sprites[ArenaArt.PauseButton], Order = OrderButtons });
        pause.AddComponent(new CircleCollider { Radius = 0.85f, IsTrigger = true });
        var button = pause.AddComponent(new TouchButton
        {
            _ButtonNumber = TouchButtonNumber.Pause,
            _PauseIcon = sprites[CommonArt.IconName(LookIcon.Pause)],
            _HomeIcon = sprites[CommonArt.IconName(LookIcon.Home)],
        });
        var timer = scene.Create("Timer", pause);
        timer.LocalPosition = new Vector3(0, 0, 0);
        timer.AddComponent(new TextLabel { Text = "88", Size = 0.66f, Color = Color.White, Order = OrderLabels, Outline = true });
        timer.SetActive(false);
        var holder = scene.Create("IconHolder", pause);
        var icon = scene.Create("Icon", holder);
        icon.LocalScale = new Vector2(0.8f);
        icon.AddComponent(new SpriteRenderer { Sprite = sprites[CommonArt.IconName(LookIcon.Pause)], Order = OrderLabels });
        return button;
    }

    static TouchButton BuildHomeButton(MainSceneContext ctx, SceneObject root)
    {
        var home = ctx.Scene.Create("HomeButton", root);
        home.LocalPosition = new Vector3(HomePosition, 0);
        home.AddComponent(new SpriteRenderer { Sprite = ctx.Library.Sprites[ArenaArt.HomeButton], Order = OrderButtons });
        home.AddComponent(new CircleCollider { Radius = 0.72f, IsTrigger = true });
        return home.AddComponent(new TouchButton { _ButtonNumber = TouchButtonNumber.Home });
    }

    /// <summary>Escape and the gamepads' pause, resume and start, with the hints that show them while keys are in use.</summary>
    static void BuildKeys(MainSceneContext ctx, SceneObject root, List<SceneObject?> seatHints, TouchButton pause, TouchButton home)
    {
        var scene = ctx.Scene;
        var ctl = ctx.Control;
        // Below and above the line-up's fighters, inside the ring.
        var startHint = scene.Create("StartKeyHint", root);
        startHint.LocalPosition = new Vector3(0, -3.45f, 0);
        startHint.AddComponent(new TextLabel { Text = "", Size = 0.46f, Color = Look.ToColor(Look.TextGold), Order = OrderStart + 3, Outline = true });
        startHint.SetActive(false);
        var leaveHint = scene.Create("LeaveHint", root);
        leaveHint.LocalPosition = new Vector3(0, 3.45f, 0);
        leaveHint.AddComponent(new TextLabel { Text = "press again or hold to leave", Size = 0.46f, Color = Color.White, Order = OrderStart + 3, Outline = true });
        leaveHint.SetActive(false);

        root.AddComponent(new ArenaKeys
        {
            _GameControlScript = ctl,
            _StartButton = ctl._ArenaStartButton!.GetComponent<TouchButton>(),
            _PauseButton = pause,
            _HomeButton = home,
            _LeaveHint = leaveHint,
        });
        root.AddComponent(new ArenaKeyHints { _GameControlScript = ctl, _SeatHints = seatHints, _StartHint = startHint });
    }

    static void BuildBanner(MainSceneContext ctx, SceneObject root, Vector2 at, float turn)
    {
        var o = ctx.Scene.Create("Banner", root);
        o.LocalPosition = new Vector3(at, 0);
        o.LocalRotation = turn;
        var label = o.AddComponent(new TextLabel { Text = "", Size = 0.46f, Color = Color.White, Order = OrderBanner, Outline = true, Enabled = false });
        o.AddComponent(new ArenaBanner
        {
            _GameControlScript = ctx.Control,
            _Label = label,
            _PlayerColors = [.. Look.Players.Select(Look.ToColor)],
        });
    }

    // ---- timelines -----------------------------------------------------------------------------

    /// <summary>
    /// The level timeline (88 s, the level's music, the level-end hook at its end) and the ceremony timeline
    /// (its hooks and their sounds). The timelines ride on the arena, so leaving it freezes them; their hooks
    /// sit on an object of their own that is always on, so they are switched only by the timelines.
    /// </summary>
    static void BuildTimelines(MainSceneContext ctx, SceneObject root)
    {
        var scene = ctx.Scene;
        var ctl = ctx.Control;
        var lib = ctx.Library;
        var hooks = scene.Create("ArenaHooks");

        var levelObject = scene.Create("LevelTimeline", root);
        var level = levelObject.AddComponent(new Timeline { Duration = GameControl.ArenaLevelLength });
        var music = levelObject.AddComponent(new SoundSource
        {
            Group = AudioMixer.Music, Loop = true, Crossfade = MusicFades.Seconds, KeepSameLoop = true, TakeOverLoop = true,
        });
        var arenaMusic = lib.Clip(ClipNames.MusicArena);
        level.AddClip(music, arenaMusic, 0);
        levelObject.AddComponent(new TimelineMusic { _Timeline = level, _Source = music, _Clip = arenaMusic, _EndFade = MusicFades.LevelEnd });
        level.AddActivation(Hook(scene, hooks, LevelEndStep.EndLevel), GameControl.ArenaLevelLength, GameControl.ArenaLevelLength);
        ctl.TL_Game2ArenaPlay = level;

        var ceremonyObject = scene.Create("CeremonyTimeline", root);
        var ceremony = ceremonyObject.AddComponent(new Timeline { Duration = CeremonyLength });
        var sound = ceremonyObject.AddComponent(new SoundSource { Group = AudioMixer.Sfx });
        var step = lib.Clip(ClipNames.ArenaCeremonyStep);
        foreach (var (s, at) in CeremonySteps)
        {
            ceremony.AddActivation(Hook(scene, hooks, s), at, at + 0.1f);
            if (s is >= LevelEndStep.FourthPlaceLeaves and <= LevelEndStep.FirstPlaceLeaves) ceremony.AddClip(sound, step, at);
        }
        ctl.TL_ArenaLevelEnd = ceremony;
    }

    static SceneObject Hook(Scene scene, SceneObject parent, int step)
    {
        var o = scene.Create("LevelEndStep" + step, parent);
        o.AddComponent(new TL_ArenaLevelEnd { _Step = step });
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The players' mixes: entry 0 every part of the arena music at its own level, entry n + 1 player n's
    /// part forward and the other players' parts back. Made from the groups the arena music's parts play
    /// into; a plain clip gets mixes that change nothing.
    /// </summary>
    internal static List<MixerSnapshot> PlayerMixes(AudioMixer mixer, AudioClip arenaMusic)
    {
        var parts = new string?[4];
        var layers = arenaMusic.Layers;
        for (var p = 0; p < 4; p++)
        {
            var name = ClipNames.ArenaPlayerPart(p);
            var layer = layers.FirstOrDefault(l => l.Clip.Name == name) ?? (p + 1 < layers.Count ? layers[p + 1] : null);
            parts[p] = layer is { Group.Length: > 0 } ? layer.Group : null;
        }

        var mixes = new List<MixerSnapshot>(5);
        var all = mixer.CreateSnapshot("ArenaAllPlayers");
        foreach (var g in parts)
            if (g is not null) all.Values[AudioMixer.VolumeParameter(g)] = 0;
        mixes.Add(all);
        for (var p = 0; p < 4; p++)
        {
            var mix = mixer.CreateSnapshot("ArenaPlayer" + p);
            for (var q = 0; q < 4; q++)
                if (parts[q] is { } g) mix.Values[AudioMixer.VolumeParameter(g)] = q == p ? 3 : -12;
            mixes.Add(mix);
        }
        return mixes;
    }
}
