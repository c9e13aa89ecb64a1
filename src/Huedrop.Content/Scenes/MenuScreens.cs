/*
 * Assembles the menus as object trees in code. Build makes one Builder over the shared context;
 * its screen methods create scene objects, attach sprites, labels, colliders and behaviours, and
 * put each screen's root into one of GameControl's lists. What the player does later is handled by
 * those behaviours, which get their references through fields set here. Two orders matter: the
 * Order constants decide what is drawn in front, while creation order fixes the child indexes that
 * some of the logic relies on. WideButton gives other screens the same button with a behaviour of
 * their own.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>Start screen, main menu with settings, scores screen, classic end screen, testing-mode objects.</summary>
public static class MenuScreens
{
    /// <summary>Scale of the big wide buttons (their cap is 1.97 × 0.93 skin units).</summary>
    public const float WideScale = 2.4f;

    // Drawing orders, back to front; the backdrop behind every screen is at -200.
    const int OrderStars = -150;
    /// <summary>
    /// Equal numbers are used by parts that sit on different screens or side by side, such as the
    /// mascot's shadow and the row stripe at 4. Only parts that overlap need distinct orders.
    /// </summary>
    const int OrderPanel = 2;
    const int OrderRowRule = 3;
    const int OrderRowStripe = 4;
    const int OrderMascotShadow = 4;
    const int OrderOnPanel = 6;
    const int OrderMascot = 6;
    const int OrderMascotEyes = 7;
    const int OrderField = 8;
    const int OrderEndScore = 8;
    /// <summary>
    /// Used by both the focus frame and the selection band of the name field. It has to stay
    /// between the field at 8 and its text at 10, so that neither covers the letters.
    /// </summary>
    const int OrderFieldFocus = 9;
    const int OrderFieldText = 10;
    const int OrderCaret = 11;
    /// <summary>
    /// A button's five layers run from base to caption without gaps. A shift added to all five
    /// keeps their order among themselves: with a shift of 100 they run from 110 to 114.
    /// </summary>
    const int OrderButtonBase = 10;
    const int OrderButtonTrack = 11;
    const int OrderButtonTop = 12;
    const int OrderButtonSketch = 13;
    const int OrderButtonCaption = 14;
    const int OrderTitle = 20;
    /// <summary>
    /// Above the options panel's 30 to 35, so the badge stays readable when that panel is open, and
    /// below the focus rings at 240.
    /// </summary>
    const int OrderBadge = 200;
    const int OrderBadgeText = 201;

    static readonly Color Soft = Look.ToColor(Look.TextSoft);
    static readonly Color Gold = Look.ToColor(Look.TextGold);

    /// <summary>
    /// Fills the scene through one Builder, so the screens share its mixer snapshots. The context's
    /// Control need not be attached to its object yet; only its fields and lists are used here.
    /// </summary>
    public static void Build(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var b = new Builder(ctx);
        b.StartScreen();
        b.MainMenu();
        b.ScoresScreen();
        b.EndScreen();
        b.TestingObjects();
        b.FocusRings();
    }

    /// <summary>
    /// A wide button in the menus' look for another screen: it carries <paramref name="action"/> instead of a
    /// menu button's logic, and draws <paramref name="orderShift"/> above the menus' orders (over an overlay).
    /// </summary>
    public static SceneObject WideButton(MainSceneContext ctx, SceneObject parent, string name, Vector2 at, float scale,
        string cap, string sketch, string caption, Behaviour action, int orderShift)
    {
        // Checked here because the Builder's field initializers read the context at once.
        ArgumentNullException.ThrowIfNull(ctx);
        // A fresh Builder is made for each call, and its snapshot lookups run again with it. The
        // action replaces the StartUpButton, so the button number plays no part.
        return new Builder(ctx).ActionButton(parent, name, at, scale, cap, sketch, caption, action, orderShift);
    }

    /// <summary>Width of a text in world units at an em size, in the face the glyph atlas is painted from.</summary>
    public static float MeasureText(string text, float size, bool bold = true) => ArtFonts.MeasureText(text, size, bold);

    /// <summary>A character a name may hold. Any script goes: a glyph the atlas lacks is painted the first time it shows.</summary>
    public static bool IsTypeable(char c) => GameControl.IsNameChar(c);

    /// <summary>
    /// Holds the context's parts and the snapshots that several screens need. The small methods
    /// that make one object return it, so that a caller can hang more on it or change what they
    /// set.
    /// </summary>
    sealed class Builder(MainSceneContext ctx)
    {
        readonly Scene _scene = ctx.Scene;
        readonly GameControl _gc = ctx.Control;
        readonly SpriteCatalog _art = ctx.Library.Sprites;
        /// <summary>
        /// Six fades: off and on for music and for sound, which the two switches of the settings
        /// panel get, and a separate off for each, which the panel's TextValues gets.
        /// </summary>
        readonly MixerSnapshot _musicOff = Snapshot(ctx, MixNames.MusicFadeOut, AudioMixer.Music, MixNames.OffDb);
        readonly MixerSnapshot _musicOn = Snapshot(ctx, MixNames.MusicFadeIn, AudioMixer.Music, MixNames.OnDb);
        readonly MixerSnapshot _soundOff = Snapshot(ctx, MixNames.SoundFadeOut, AudioMixer.Sfx, MixNames.OffDb);
        readonly MixerSnapshot _soundOn = Snapshot(ctx, MixNames.SoundFadeIn, AudioMixer.Sfx, MixNames.OnDb);
        readonly MixerSnapshot _startMusicOff = Snapshot(ctx, MixNames.StartMusicOff, AudioMixer.Music, MixNames.OffDb);
        readonly MixerSnapshot _startSoundOff = Snapshot(ctx, MixNames.StartSoundOff, AudioMixer.Sfx, MixNames.OffDb);

        // The sound library's snapshot, or one of the same values when the library made none (a scene built without sounds).
        static MixerSnapshot Snapshot(MainSceneContext ctx, string name, string group, float db)
        {
            // The library's own snapshot wins whenever it has one by this name; the group and
            // level passed in are then ignored. The method is static and takes the context because
            // a field initializer cannot call an instance method.
            if (ctx.Library.Snapshot(name) is { } made) return made;
            // The substitute sets one value only, the volume of its group, so a music fade carries
            // no level for the effects.
            var s = ctx.Scene.Mixer.CreateSnapshot(name);
            s.Values[AudioMixer.VolumeParameter(group)] = db;
            return s;
        }

        /// <summary>
        /// Creates a parentless object and adds it to one of GameControl's lists. An object that
        /// skips this step, as the focus rings do, belongs to no screen.
        /// </summary>
        SceneObject Root(string name, List<SceneObject?> group)
        {
            var o = _scene.Create(name);
            group.Add(o);
            return o;
        }

        /// <summary>
        /// One object with one renderer. The name is looked up in the catalog, and the scale is the
        /// same both ways; callers that need a stretched sprite overwrite LocalScale afterwards.
        /// </summary>
        SceneObject Sprite(SceneObject parent, string name, string sprite, Vector2 at, int order, float scale = 1)
        {
            var o = _scene.Create(name, parent);
            o.LocalPosition = new Vector3(at, 0);
            o.LocalScale = new Vector2(scale, scale);
            o.AddComponent(new SpriteRenderer { Sprite = _art[sprite], Order = order });
            return o;
        }

        // A few stars drift across the backdrop and twinkle now and then.
        void DriftingStars(SceneObject parent)
        {
            // Seven fixed places, spread over the height of the screen. They are local to the root
            // passed in, so the start and scores screens show the same pattern.
            ReadOnlySpan<(float X, float Y)> at = [(-4.2f, 8.1f), (3.1f, 6.4f), (-1.5f, 3.3f), (4.4f, 1.2f), (-3.6f, -2.4f), (1.9f, -5.1f), (-0.4f, -7.6f)];
            for (var i = 0; i < at.Length; i++)
            {
                // The invariant culture keeps the names DriftingStar0 to DriftingStar6 whatever
                // the player's language settings are.
                var star = Sprite(parent, "DriftingStar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), CommonArt.Star, new Vector2(at[i].X, at[i].Y), OrderStars, 0.3f);
                star.GetComponent<SpriteRenderer>()!.Color = new Color(1, 1, 1, 0.8f);
                star.AddComponent(new ArenaLiveLight { _AnimeStyle = 6 });
                star.AddComponent(new StarField());
            }
        }

        // The title swells a little with the music's low end.
        static void BreatheWithTheMusic(SceneObject logo, float damping) =>
            logo.AddComponent(new MusicCubeVorn { _BetterBass = 1, _maxScale = damping, _useBuffer = true, _ZoomOrTremble = true, _ChangeOnX = true, _ChangeOnY = true });

        /// <summary>
        /// Makes a text object whose size is an em in world units. A missing colour becomes white.
        /// The bold flag matters to callers that measure: a width taken for the bold face does not
        /// hold for a label set with bold false.
        /// </summary>
        SceneObject Label(SceneObject parent, string name, string text, Vector2 at, float size, int order, Color? color = null, TextAlign align = TextAlign.Center, bool bold = true)
        {
            var o = _scene.Create(name, parent);
            o.LocalPosition = new Vector3(at, 0);
            o.AddComponent(new TextLabel { Text = text, Size = size, Order = order, Color = color ?? Color.White, Align = align, Bold = bold, Outline = true });
            return o;
        }

        // The skins' pictures by style, in the order of their assets below.
        const int MusicPicture = SkinStyle.FirstPicture;
        /// <summary>
        /// One after the music picture, matching the first two entries of _ButtonImages in Assets.
        /// Reordering that list would put the wrong pictures on the two switches.
        /// </summary>
        const int SpeakerPicture = SkinStyle.FirstPicture + 1;

        /// <summary>A menu button's skin: picture style, shape type, the colour of its cap and of the second cap that a <see cref="SkinType.SquareOtherTop"/> skin shows.</summary>
        readonly record struct ButtonSkin(int Style, int Type, string Cap, string? OtherCap = null)
        {
            /// <summary>A wide button showing the picture the builder gives it.</summary>
            public static ButtonSkin Wide(string cap) => new(SkinStyle.OwnSketch, SkinType.Wide, cap);
        }

        /// <summary>
        /// Gathers the pictures a skin can draw on for one cap colour. Without a second colour both
        /// small tops are alike: "mint" alone gives two mint small tops and a mint wide one. The
        /// positions in the lists carry meaning, which is why the square base is listed twice.
        /// </summary>
        static ButtonsAssets Assets(SpriteCatalog art, string cap, string? altCap = null) => new()
        {
            _ButtonImages = [art[CommonArt.IconName(LookIcon.Music)], art[CommonArt.IconName(LookIcon.Speaker)], art[CommonArt.IconName(LookIcon.Trophy)], art[CommonArt.IconName(LookIcon.Play)]],
            _ButtonBases = [art[MenuArt.BaseRound], art[MenuArt.BaseSquare], art[MenuArt.BaseSquare], art[MenuArt.BaseWide]],
            _ButtonTops = [art[MenuArt.SmallTop(cap)], art[MenuArt.SmallTop(altCap ?? cap)], art[MenuArt.WideTop(cap)]],
        };

        /// <summary>
        /// A menu button: collider and press clip on the button, the skin as child 0 (top with sketch and
        /// caption, sketch base behind it). A skin of style <see cref="SkinStyle.OwnSketch"/> keeps <paramref name="sketch"/>.
        /// </summary>
        (SceneObject Button, ButtonsViews Skin) Button(SceneObject parent, string name, int number, Vector2 at, float scale,
            ButtonSkin look, string? sketch = null, string? caption = null, Behaviour? action = null, int orderShift = 0)
        {
            // The scale goes on the button itself, so the numbers below are in skin units and hold
            // for a button of any size.
            var o = _scene.Create(name, parent);
            o.LocalPosition = new Vector3(at, 0);
            o.LocalScale = new Vector2(scale, scale);
            var wide = look.Type == SkinType.Wide;
            // The collider takes the size of the cap that will be shown; the small offset moves it
            // a little left and up, to where the cap sits on its base.
            var capSize = wide ? MenuArt.WideCap : MenuArt.SmallCap;
            // The button's own collider takes the pointer; the top's is sized by the skin but left off so it cannot take the press away.
            o.AddComponent(new BoxCollider { Size = capSize, Offset = new Vector2(-0.055f, 0.039f) });
            // Over an overlay, an empty renderer ranks the button above it for the pointer.
            if (orderShift != 0) o.AddComponent(new SpriteRenderer { Order = OrderButtonCaption + orderShift });
            // The press moves on real time, so a button under a stopped game clock still sinks.
            var anim = o.AddComponent(new ClipPlayer { Unscaled = true });

            // Created before anything else under the button, which makes it child 0. It is a
            // separate object so that the press can move the picture while the button and its
            // collider stay where they are.
            var skinObject = _scene.Create("Skin", o);
            skinObject.AddComponent(new SpriteRenderer { Order = OrderButtonBase + orderShift });
            skinObject.AddComponent(Assets(_art, look.Cap, look.OtherCap));
            // Child 0 of the skin, with the sketch as its own child 0 and the caption, if there is
            // one, as child 1. The sketch and caption hang here so that they travel with the cap.
            var top = _scene.Create("Top", skinObject);
            top.AddComponent(new SpriteRenderer { Order = OrderButtonTop + orderShift });
            top.AddComponent(new BoxCollider { Enabled = false });
            var sketchObject = _scene.Create("Sketch", top);
            // Only a wide button with a caption moves its picture left, to -0.6, to make room for
            // the words. A wide one without a caption and the small ones keep it centred.
            sketchObject.LocalPosition = wide ? new Vector3(caption is null ? 0 : -0.6f, 0.03f, 0) : new Vector3(0, 0.03f, 0);
            sketchObject.LocalScale = new Vector2(wide ? 0.56f : 0.64f);
            // No sketch leaves the renderer empty, as on the music and sound switches, whose style
            // names a picture from the assets instead.
            sketchObject.AddComponent(new SpriteRenderer { Sprite = sketch is null ? null : _art[sketch], Order = OrderButtonSketch + orderShift });
            if (caption is not null)
            {
                // The caption fills the cap right of the picture, as big as it fits.
                const float room = 1.12f;
                // The width at em 1 tells how far the text can grow. A width of 2 would allow 0.56
                // and is held to 0.36; a width of 4 gives 1.12 / 4 = 0.28. The floor of 0.01 keeps
                // an empty caption from dividing by zero.
                var em = Math.Min(0.36f, room / Math.Max(0.01f, MeasureText(caption, 1)));
                // Centred at 0.3 on a wide cap, a caption that uses the full 1.12 reaches from
                // -0.26 to 0.86, clear of the picture's centre at -0.6.
                Label(top, "Caption", caption, new Vector2(wide ? 0.3f : 0, -0.01f), em, OrderButtonCaption + orderShift);
            }
            // Made for each button whatever its type, so the skin has the same children in the
            // same places; only the slide switch leaves it on.
            var track = _scene.Create("SketchBase", skinObject);
            track.LocalPosition = new Vector3(-0.04f, 0.045f, 0);
            track.AddComponent(new SpriteRenderer { Sprite = _art[MenuArt.SwitchTrack], Order = OrderButtonTrack + orderShift });
            track.SetActive(look.Type == SkinType.SlideSwitch);
            // Joins once the assets, the top with its sketch and the track are in place, since
            // these are the parts it has to dress.
            var skin = skinObject.AddComponent(new ButtonsViews { _ButtonStyle = look.Style, _ButtonType = look.Type });

            const float press = 0.08f;
            // Moves the skin from rest to fully pressed in 0.08 seconds. At 0.04 the factor k is
            // 0.5, which puts the skin at -0.035 and its scale at 0.9825. The clamp holds the end
            // pose if the time runs past the length.
            anim.AddClip(new AnimationClip(StartUpButton.PressClip, press, t =>
            {
                var k = Math.Clamp(t / press, 0, 1);
                skinObject.LocalPosition = new Vector3(0, -0.07f * k, 0);
                skinObject.LocalScale = new Vector2(1 - 0.035f * k);
            }));
            // The press is heard through the effects bus, so the sound switch mutes it with the rest.
            o.AddComponent(new SoundSource { Group = AudioMixer.Sfx, Clip = ctx.Library.Clip(ClipNames.ButtonPress) });
            // The number is used only when no action is given. Callers that fetch the
            // StartUpButton from the result, as the settings panel does, must therefore not pass
            // an action.
            o.AddComponent(action ?? new StartUpButton { _GameControlScript = _gc, _ButtonNumber = number });
            return (o, skin);
        }

        /// <summary>A wide menu-style button that does what <paramref name="action"/> does, drawn <paramref name="orderShift"/> above the menus.</summary>
        public SceneObject ActionButton(SceneObject parent, string name, Vector2 at, float scale, string cap, string sketch, string caption, Behaviour action, int orderShift) =>
            Button(parent, name, 0, at, scale, ButtonSkin.Wide(cap), sketch, caption, action, orderShift).Button;

        // ---- start screen ----

        public void StartScreen()
        {
            // The root carries the bounce timeline as well, so the animation belongs to the screen
            // and not to the mascot it moves.
            var root = Root("StartScreen", _gc._Scene_Start);
            DriftingStars(root);
            BreatheWithTheMusic(Sprite(root, "Logo", CommonArt.Logo, new Vector2(0, 5.6f), OrderTitle), 120);

            var mascot = _scene.Create("Mascot", root);
            // The height 0.9 is also the middle of the bounce below; the two have to be changed
            // together or the mascot jumps when the bounce starts.
            mascot.LocalPosition = new Vector3(0, 0.9f, 0);
            // Hangs on the root and not on the mascot, so it stays on the ground while the body
            // moves above it.
            Sprite(root, "MascotShadow", CommonArt.Shadow, new Vector2(0, -0.55f), OrderMascotShadow, 2.4f);
            var body = Sprite(mascot, "Body", MenuArt.Mascot, Vector2.Zero, OrderMascot);
            // The collider is on the body, which is a child of the mascot, so the area that takes
            // a tap follows the bounce.
            body.AddComponent(new CircleCollider { Radius = 1.2f, Offset = new Vector2(0, -0.1f) });
            var voice = body.AddComponent(new SoundSource { Group = AudioMixer.Sfx });
            body.AddComponent(new StartWormKlasimo { _SoundPlay = voice, _SoundEffects = ctx.Library.Clip(ClipNames.TitleTap) });
            var eyes = Sprite(body, "Eyes", MenuArt.MascotEyesOpen, new Vector2(0, 0.05f), OrderMascotEyes);
            Blinking(eyes, body);

            // A slow bounce with a little squash, so the screen breathes while it waits.
            var bounce = root.AddComponent(new Timeline { Duration = 2.4f, End = TimelineEnd.Loop, PlayOnSwitchOn = true });
            // The sine is 0 at t of 0 and of 1, so the loop closes without a jump. At 0.25 it is
            // 1: the mascot stands at 1.18, 0.965 wide and 1.035 tall. Width and height change in
            // opposite directions, which gives the squash.
            bounce.AddTween(0, 2.4f, t =>
            {
                var s = MathF.Sin(t * MathF.PI * 2);
                mascot.LocalPosition = new Vector3(0, 0.9f + 0.28f * s, 0);
                mascot.LocalScale = new Vector2(1 - 0.035f * s, 1 + 0.035f * s);
            });

            // Carries the number of the menu, the same one that the back button of the scores and
            // the menu button of the end screen use.
            Button(root, "PlayButton", MenuButtonNumber.Menu, at: new Vector2(0, -5.0f), scale: 2.7f, ButtonSkin.Wide("pink"),
                sketch: CommonArt.IconName(LookIcon.Play), caption: "PLAY");
            Label(root, "Hint", "tap the drop to say hello", new Vector2(0, -7.7f), 0.36f, OrderTitle, Soft.WithAlpha(0.75f), bold: false);
        }

        /// <summary>
        /// Drives the eyes with a state machine whose clips only swap the sprite. The machine sits
        /// on the eyes, while the press logic sits on the body, where the collider is, and is
        /// handed the machine.
        /// </summary>
        void Blinking(SceneObject eyes, SceneObject body)
        {
            var r = eyes.GetComponent<SpriteRenderer>()!;
            Sprite open = _art[MenuArt.MascotEyesOpen], closed = _art[MenuArt.MascotEyesClosed], happy = _art[MenuArt.MascotEyesSquint];
            var machine = eyes.AddComponent(new AnimationStateMachine());
            machine.AddState("Open", new AnimationClip("open", 1, _ => r.Sprite = open)).AddBehaviour(new WormAutoBlink());
            machine.AddState("Blink1", new AnimationClip("blink1", 0.14f, _ => r.Sprite = closed), loop: false);
            // A double blink in one clip: closed until 0.12 seconds, open until 0.26, closed again
            // until 0.42. At 0.2 the eyes are open.
            machine.AddState("Blink2", new AnimationClip("blink2", 0.42f, t => r.Sprite = t < 0.12f || t > 0.26f ? closed : open), loop: false);
            machine.AddState("Happy", new AnimationClip("happy", 1, _ => r.Sprite = happy));
            // Taken from any state, so the happy eyes can cut a blink short. They last as long as
            // NoBlink is true; the next transition leads back to Open once it is false.
            machine.AddTransitionFromAnyState("Happy", when: m => m.GetBool("NoBlink"));
            machine.AddTransition("Happy", "Open", when: m => !m.GetBool("NoBlink"));
            machine.AddTransition("Open", "Blink1", trigger: "Blink1");
            machine.AddTransition("Open", "Blink2", trigger: "Blink2");
            // A blink needs no trigger to end: its clip does not loop, and the exit time sends it
            // back to Open when it has played.
            machine.AddTransition("Blink1", "Open", exitTime: 1);
            machine.AddTransition("Blink2", "Open", exitTime: 1);
            body.AddComponent(new MascotPress { Machine = machine });
        }

        // ---- main menu ----

        public void MainMenu()
        {
            var root = Root("MainMenu", _gc._Scene_Menu);
            // Created first, so the logo is child 0 and the three buttons are children 1 to 3,
            // which the call to OptionsPanel below counts on.
            BreatheWithTheMusic(Sprite(root, "Logo", CommonArt.Logo, new Vector2(0, 7.25f), OrderTitle, 0.74f), 160);
            Button(root, "ClassicButton", MenuButtonNumber.Classic, at: new Vector2(0, 3.75f), WideScale, ButtonSkin.Wide("pink"),
                sketch: MenuArt.IconClassic, caption: "CLASSIC");
            Button(root, "ArenaButton", MenuButtonNumber.Arena, at: new Vector2(0, 1.15f), WideScale, ButtonSkin.Wide("sky"),
                sketch: MenuArt.IconArena, caption: "ARENA");
            Button(root, "ScoresButton", MenuButtonNumber.Scores, at: new Vector2(0, -1.45f), WideScale, ButtonSkin.Wide("lemon"),
                sketch: CommonArt.GoldTrophy, caption: "SCORES");
            // Has to be built before the options, because their gear is placed on this panel.
            var settings = SettingsPanel();
            // The settings are listed on their own because they are not a child of this root. A
            // new child placed before the buttons would shift these indexes and cover the wrong
            // objects.
            OptionsPanel(root, settings, [root.Children[1], root.Children[2], root.Children[3], settings]);
        }

        // Child layout the panel's logic relies on: 3 music switch, 4 name field, 5 sound switch.
        SceneObject SettingsPanel()
        {
            var panel = _scene.Create("SettingsPanel");
            // Has no parent and therefore joins the menu's list itself; being in the list is what
            // ties it to this screen.
            _gc._Scene_Menu.Add(panel);
            panel.LocalPosition = new Vector3(0, -6.35f, 0);
            Sprite(panel, "Back", MenuArt.SettingsPanel, Vector2.Zero, OrderPanel);
            Label(panel, "Title", "SETTINGS", new Vector2(0, 1.72f), 0.46f, OrderOnPanel, Soft);
            // The three captions share one object, so they take up a single child place, index 2,
            // and the music switch comes out at 3.
            var captions = _scene.Create("Captions", panel);
            Label(captions, "Music", "MUSIC", new Vector2(-3.75f, 0.85f), 0.32f, OrderOnPanel, Soft);
            Label(captions, "Name", "YOUR NAME", new Vector2(0, 0.85f), 0.32f, OrderOnPanel, Soft);
            Label(captions, "Sound", "SOUND", new Vector2(3.75f, 0.85f), 0.32f, OrderOnPanel, Soft);

            var (music, _) = Button(panel, "MusicSwitch", MenuButtonNumber.MusicSwitch, at: new Vector2(-3.75f, -0.45f), scale: 1.45f,
                new ButtonSkin(MusicPicture, SkinType.Square, "mint"));
            // The button was made without an action, so it has a StartUpButton. The music and
            // sound switches differ in number, skin and the pair of fades they are given.
            music.GetComponent<StartUpButton>()!.fadeOut = _musicOff;
            music.GetComponent<StartUpButton>()!.fadeIn = _musicOn;
            NameField(panel);
            var (sound, _) = Button(panel, "SoundSwitch", MenuButtonNumber.SoundSwitch, at: new Vector2(3.75f, -0.45f), scale: 1.45f,
                new ButtonSkin(SpeakerPicture, SkinType.SquareOtherTop, "orange", OtherCap: "orange"));
            sound.GetComponent<StartUpButton>()!.fadeOut = _soundOff;
            sound.GetComponent<StartUpButton>()!.fadeIn = _soundOn;

            // The logic goes on last, after its parts: a keystroke in the field reaches the name in the same frame.
            panel.AddComponent(new TextValues { _GameControlScript = _gc, _TextNumber = PanelNumber.Settings, StartMusicOff = _startMusicOff, StartSoundOff = _startSoundOff });
            return panel;
        }

        // ---- options panel ----

        const int OrderOptionsPanel = 30;
        /// <summary>
        /// The options' orders start above the menu's title at 20, so the whole panel is drawn over
        /// what is left of the menu.
        /// </summary>
        const int OrderOptionsRow = 31;
        const int OrderOptionsControl = 32;
        const int OrderOptionsFill = 33;
        const int OrderOptionsKnob = 34;
        const int OrderOptionsText = 35;

        /// <summary>
        /// The options, behind a small gear in the settings panel's corner (after the panel's own children,
        /// so its child layout stays as it is). Open, the panel stands in for the menu's buttons and settings.
        /// </summary>
        void OptionsPanel(SceneObject menu, SceneObject settings, List<SceneObject?> covered)
        {
            // A child of the menu's root, so it goes wherever the menu goes. It is added after the
            // buttons and leaves their indexes alone.
            var panel = _scene.Create("OptionsPanel", menu);
            panel.LocalPosition = new Vector3(0, -1.1f, 0);
            Sprite(panel, "Back", OptionsArt.Panel, Vector2.Zero, OrderOptionsPanel);
            Label(panel, "Title", "OPTIONS", new Vector2(0, 5.62f), 0.56f, OrderOptionsText, Soft);

            // The gear and the back button get the same panel and the same covered list: one
            // number opens, the other closes, and both act on the same objects.
            var gear = OptionsControl(settings, "OptionsGear", OptionsButtonNumber.Open, new Vector2(4.22f, 1.72f), OptionsArt.Gear, OptionsArt.GearSize / 2);
            gear.GetComponent<OptionsButton>()!._Panel = panel;
            gear.GetComponent<OptionsButton>()!._Covered = covered;
            var back = OptionsControl(panel, "OptionsBack", OptionsButtonNumber.Close, new Vector2(-4.0f, 5.62f), OptionsArt.Back, 0.6f);
            back.GetComponent<OptionsButton>()!._Panel = panel;
            back.GetComponent<OptionsButton>()!._Covered = covered;

            // The switch rows lie 1.9 apart, the two slider rows 2.4, because a slider's back is
            // stretched to 1.3 times the height.
            Switch(panel, "ColourSymbolsSwitch", OptionsButtonNumber.ColourSymbols, "Colour symbols", 3.9f);
            Switch(panel, "FocusPauseSwitch", OptionsButtonNumber.PauseOnFocusLoss, "Pause when the window loses focus", 2.0f);
            Switch(panel, "FullscreenSwitch", OptionsButtonNumber.Fullscreen, "Fullscreen", 0.1f);
            Slider(panel, "Music", OptionsButtonNumber.MusicBar, OptionsButtonNumber.MusicDown, OptionsButtonNumber.MusicUp, "Music volume", -2.05f);
            Slider(panel, "Sound", OptionsButtonNumber.SoundBar, OptionsButtonNumber.SoundDown, OptionsButtonNumber.SoundUp, "Sound volume", -4.45f);
            Label(panel, "Hint", "F11 switches fullscreen too", new Vector2(0, -5.95f), 0.3f, OrderOptionsText, Soft.WithAlpha(0.7f), bold: false);
            // Starts closed, and is switched off only after its rows and controls have been built.
            panel.SetActive(false);
        }

        /// <summary>
        /// A round control with one sprite, used for the gear, the back button and the sliders'
        /// steps. The radius is given by the caller, since the collider does not take its size from
        /// the sprite.
        /// </summary>
        SceneObject OptionsControl(SceneObject parent, string name, int number, Vector2 at, string sprite, float radius)
        {
            var o = Sprite(parent, name, sprite, at, OrderOptionsControl);
            o.AddComponent(new CircleCollider { Radius = radius });
            o.AddComponent(new OptionsButton { _GameControlScript = _gc, _ButtonNumber = number });
            return o;
        }

        // A caption on the left of a row, as large as fits the room it has.
        void RowCaption(SceneObject row, string text, Vector2 at, float room)
        {
            // The same rule as a button's caption, measured in the regular face because the label
            // is not bold. With 6.1 of room, a width of 10 at em 1 keeps 0.42, while a width of 20
            // shrinks to 0.305.
            var em = Math.Min(0.42f, room / Math.Max(0.01f, MeasureText(text, 1, bold: false)));
            Label(row, "Caption", text, at, em, OrderOptionsText, Color.White, TextAlign.Left, bold: false);
        }

        // The whole row is the switch: a press on its caption switches it as a press on its knob does.
        void Switch(SceneObject panel, string name, int number, string caption, float y)
        {
            var row = _scene.Create(name, panel);
            row.LocalPosition = new Vector3(0, y, 0);
            row.AddComponent(new SpriteRenderer { Sprite = _art[OptionsArt.Row], Order = OrderOptionsRow });
            row.AddComponent(new BoxCollider { Size = OptionsArt.RowSize });
            // From -4.3 a room of 6.1 ends at 1.8, well before the track centred at 3.4.
            RowCaption(row, caption, new Vector2(-4.3f, -0.02f), 6.1f);
            const float trackX = 3.4f;
            var track = Sprite(row, "Track", OptionsArt.ToggleTrack, new Vector2(trackX, 0), OrderOptionsControl);
            var knob = Sprite(row, "Knob", OptionsArt.Knob, new Vector2(trackX - 0.42f, 0), OrderOptionsKnob);
            // The knob slides between 2.98 and 3.82, that is 0.42 to each side of the track's
            // centre. It is created at the _From end.
            row.AddComponent(new OptionsButton
            {
                _GameControlScript = _gc, _ButtonNumber = number, _Track = track.GetComponent<SpriteRenderer>(), _Knob = knob,
                _From = trackX - 0.42f, _To = trackX + 0.42f, _Sink = 0.985f,
            });
        }

        // A caption and the level above; below, a step down, the bar, a step up.
        void Slider(SceneObject panel, string name, int bar, int down, int up, string caption, float y)
        {
            var row = _scene.Create(name + "Row", panel);
            row.LocalPosition = new Vector3(0, y, 0);
            // The back is an object of its own so that it alone is stretched; scaling the row
            // would distort the text and the round buttons too.
            var back = Sprite(row, "Back", OptionsArt.Row, Vector2.Zero, OrderOptionsRow);
            back.LocalScale = new Vector2(1, 1.3f);
            RowCaption(row, caption, new Vector2(-4.3f, 0.52f), 5.5f);
            // Starts empty and is passed to the bar below as _Value. It is aligned right at 4.3,
            // so the number grows towards the caption, whose room ends at 1.2.
            var value = Label(row, "Value", "", new Vector2(4.3f, 0.52f), 0.42f, OrderOptionsText, Gold, TextAlign.Right);

            OptionsControl(row, name + "Down", down, new Vector2(-3.55f, -0.42f), OptionsArt.Minus, OptionsArt.StepSize / 2);
            OptionsControl(row, name + "Up", up, new Vector2(3.55f, -0.42f), OptionsArt.Plus, OptionsArt.StepSize / 2);

            var o = Sprite(row, name + "Bar", OptionsArt.SliderTrack, new Vector2(0, -0.42f), OrderOptionsControl);
            // Reaches a quarter unit past each end of the track, so the lowest and highest levels
            // can be pressed without hitting the very edge.
            o.AddComponent(new BoxCollider { Size = new Vector2(OptionsArt.SliderWidth + 0.5f, 0.95f) });
            var fill = Sprite(o, "Fill", OptionsArt.SliderFill, new Vector2(-OptionsArt.SliderWidth / 2, 0), OrderOptionsFill);
            var fillRenderer = fill.GetComponent<SpriteRenderer>()!;
            fillRenderer.Color = Look.ToColor(Look.Mint);
            var knob = Sprite(o, "Knob", OptionsArt.Knob, Vector2.Zero, OrderOptionsKnob);
            // Here _Track is the coloured fill, not the track's sprite. The knob's range is the
            // track's full width, from minus half to plus half, in the bar's own coordinates.
            o.AddComponent(new OptionsButton
            {
                _GameControlScript = _gc, _ButtonNumber = bar, _Track = fillRenderer, _Knob = knob, _Value = value.GetComponent<TextLabel>(),
                _From = -OptionsArt.SliderWidth / 2, _To = OptionsArt.SliderWidth / 2,
            });
        }

        void NameField(SceneObject panel)
        {
            var o = _scene.Create("NameField", panel);
            o.LocalPosition = new Vector3(0, -0.45f, 0);
            o.AddComponent(new SpriteRenderer { Sprite = _art[MenuArt.Field], Order = OrderField });
            o.AddComponent(new BoxCollider { Size = new Vector2(5.3f, 1.1f) });
            const float size = 0.5f;
            // Text, caret and selection all start at x -2.35. With the fit width of 4.7 the text
            // ends at 2.35 at most, which leaves equal margins, so these numbers change together.
            Label(o, "Text", "", new Vector2(-2.35f, -0.02f), size, OrderFieldText, align: TextAlign.Left, bold: false);
            Sprite(o, "Caret", MenuArt.Caret, new Vector2(-2.35f, 0), OrderCaret);
            Sprite(o, "Focus", MenuArt.FieldFocus, Vector2.Zero, OrderFieldFocus).SetActive(false);
            // The selection: a soft band behind the text, so a player sees that typing replaces it.
            var selection = Sprite(o, "Selection", CommonArt.White, new Vector2(-2.35f, 0), OrderFieldFocus);
            // Zero width, so nothing is selected at first; only the height of the band is fixed
            // here.
            selection.LocalScale = new Vector2(0, 0.62f);
            selection.GetComponent<SpriteRenderer>()!.Color = Look.ToColor(Look.Sky).WithAlpha(0.45f);
            selection.SetActive(false);
            // Added after the four children it works with. Its filter is the rule GameControl has
            // for names, and it measures in the regular face, like the label; a bold measure would
            // put the caret beside the letters.
            o.AddComponent(new TextField
            {
                MaxLength = GameControl.MaxNameLength,
                Filter = IsTypeable,
                Placeholder = "Player Name",
                Measure = (s, em) => MeasureText(s, em, bold: false),
                MeasureVersion = () => ArtFonts.FacesSettled,
                FitWidth = 4.7f,
            });
        }

        // ---- scores screen ----

        public void ScoresScreen()
        {
            var root = Root("ScoresScreen", _gc._Scene_Scores);
            // Starts with the classic title, the first of the two pictures the table is given
            // further down.
            var title = Sprite(root, "Title", MenuArt.TitleClassic, new Vector2(0, 7.95f), OrderTitle);
            DriftingStars(root);

            var arenaSide = Label(root, "ArenaSide", "ARENA", new Vector2(-3.1f, 6.2f), 0.46f, OrderTitle, Look.ToColor(Look.Sky));
            var classicSide = Label(root, "ClassicSide", "CLASSIC", new Vector2(3.1f, 6.2f), 0.46f, OrderTitle, Look.ToColor(Look.Pink));
            // A slide switch that keeps its own star as sketch. The labels on its two sides are
            // handed over as on (classic) and off (arena), matching the side each stands on.
            var (toggle, toggleSkin) = Button(root, "ListSwitch", MenuButtonNumber.ListSwitch, at: new Vector2(0.05f, 6.2f), scale: 1.55f,
                new ButtonSkin(SkinStyle.OwnSketch, SkinType.SlideSwitch, "grape"), sketch: CommonArt.Star);
            // Set once the button is complete, because Button returns the skin for just this kind
            // of extra setting.
            toggleSkin._Button4Classic = true;
            toggle.AddComponent(new SlideSwitchLabels { _Switch = toggleSkin, _OnLabel = classicSide, _OffLabel = arenaSide });

            Sprite(root, "Panel", MenuArt.ScoresPanel, new Vector2(0, 0.45f), OrderPanel);
            const float top = 4.75f;
            // Comes out at 4.75 - 7.6 = -2.85. The white sprite is stretched into a thin line, a
            // little shorter than a row.
            Sprite(root, "LastGameRule", CommonArt.White, new Vector2(0, top - 0.8f * 9.5f), OrderRowRule).LocalScale = new Vector2(MenuArt.RowWidth - 0.6f, 0.03f);

            var table = _scene.Create("HighscoreTable", root);
            table.LocalPosition = new Vector3(0, top, 0);
            var entries = _scene.Create("Entries", table);
            // One sample row with empty texts, placed under the entries; the table's logic gets to
            // it through the object it is attached to.
            var template = _scene.Create("EntryTemplate", entries);
            // The size is in hundredths of a world unit: the row's width times 100, and 72 for a
            // height of 0.72.
            template.AddComponent(new UiElement { Size = new Vector2(MenuArt.RowWidth * 100, 72) });
            Sprite(template, "Stripe", MenuArt.ScoresStripe, Vector2.Zero, OrderRowStripe);
            const float rowText = 0.42f;
            Label(template, "Rank", "", new Vector2(-4.35f, -0.02f), 0.38f, OrderOnPanel, Gold, TextAlign.Left);
            var name = Label(template, "Name", "", new Vector2(-1.75f, -0.02f), rowText, OrderOnPanel, Color.White, TextAlign.Left, bold: false);
            // A name starts at -1.75 and may reach 2.55. The score is aligned right at 4.35, so
            // 1.8 is left for its digits before the two would meet.
            name.AddComponent(new LabelFit { _MaxWidth = 4.3f, Measure = (s, em) => MeasureText(s, em, bold: false), MeasureVersion = () => ArtFonts.FacesSettled });
            Label(template, "Score", "", new Vector2(4.35f, -0.02f), rowText, OrderOnPanel, Color.White, TextAlign.Right);
            table.AddComponent(new HighscoreTable
            {
                _GameControlScript = _gc,
                _TitlosOfScores = title,
                _ImagesOfTitle = [_art[MenuArt.TitleClassic], _art[MenuArt.TitleArena]],
                _ButtonCheck = toggle,
            });

            Button(root, "BackButton", MenuButtonNumber.Menu, at: new Vector2(0, -7.25f), scale: 2.2f, ButtonSkin.Wide("grape"),
                sketch: CommonArt.IconName(LookIcon.Back), caption: "MENU");
        }

        // ---- classic end screen ----

        public void EndScreen()
        {
            var root = Root("EndScreen", _gc._Scene_End);
            Label(root, "GameOver", "GAME OVER", new Vector2(0, 6.85f), 1.25f, OrderTitle, Look.ToColor(Look.Coral));
            // Left empty here, as the text depends on how the game ended; EndScreenReason below
            // receives this label and the object with the news of a best score.
            var reason = Label(root, "Reason", "", new Vector2(0, 5.6f), 0.62f, OrderTitle, Soft);
            var newBest = Label(root, "NewBest", "NEW BEST!", new Vector2(0, -1.62f), 0.66f, OrderTitle, Gold);
            // A gentle beat, so the news is seen.
            var beat = newBest.AddComponent(new Timeline { Duration = 0.9f, End = TimelineEnd.Loop, PlayOnSwitchOn = true });
            // Swings between 0.92 and 1.08 of the normal size, and is back at 1 when the loop
            // starts again.
            beat.AddTween(0, 0.9f, t => newBest.LocalScale = new Vector2(1 + 0.08f * MathF.Sin(t * MathF.PI * 2)));
            root.AddComponent(new EndScreenReason { _GameControlScript = _gc, _Reason = reason.GetComponent<TextLabel>(), _NewBest = newBest });

            // Children 0 and 1 are the labels the score panel fills.
            var panel = _scene.Create("ScorePanel", root);
            panel.LocalPosition = new Vector3(0, 1.9f, 0);
            Label(panel, "Score", "0", new Vector2(0, 0.75f), 2.2f, OrderEndScore);
            Label(panel, "Best", "0", new Vector2(0.55f, -1.75f), 0.8f, OrderEndScore, Gold);
            // Created after the two numbers to leave them the first child places. Its lower order
            // still puts it behind them.
            Sprite(panel, "Back", MenuArt.EndPanel, Vector2.Zero, OrderPanel);
            Label(panel, "ScoreCaption", "SCORE", new Vector2(0, 2.3f), 0.46f, OrderOnPanel, Soft);
            Label(panel, "BestCaption", "BEST", new Vector2(-1.05f, -1.75f), 0.46f, OrderOnPanel, Soft);
            Sprite(panel, "Trophy", CommonArt.GoldTrophy, new Vector2(-2.55f, -1.65f), OrderOnPanel, 0.9f);
            panel.AddComponent(new TextValues { _GameControlScript = _gc, _TextNumber = PanelNumber.ClassicScore });

            // Uses the same number as the menu's classic button, so playing again takes the same
            // path as starting from the menu.
            Button(root, "AgainButton", MenuButtonNumber.Classic, at: new Vector2(0, -3.35f), WideScale, ButtonSkin.Wide("mint"),
                sketch: CommonArt.IconName(LookIcon.Restart), caption: "AGAIN");
            Button(root, "MenuButton", MenuButtonNumber.Menu, at: new Vector2(0, -6.0f), WideScale, ButtonSkin.Wide("grape"),
                sketch: CommonArt.IconName(LookIcon.Home), caption: "MENU");
        }

        // ---- keyboard and gamepad ----

        const int OrderFocusRing = 240;

        /// <summary>The focus rings over every screen, and what moves them; on at all times, in no screen's group.</summary>
        public void FocusRings()
        {
            // The rings are objects beside this one, not its children, so switching a ring off
            // leaves the logic that moves it running.
            var root = _scene.Create("MenuFocus");
            var ring = Ring("FocusRing", Gold);
            var hover = Ring("HoverRing", Color.White);
            root.AddComponent(new MenuFocus { _GameControlScript = _gc, _Ring = ring, _HoverRing = hover });
            root.AddComponent(new FocusMute { _GameControlScript = _gc });
        }

        SceneObject Ring(string name, Color color)
        {
            var ring = _scene.Create(name);
            // Four thin sides make a frame that fits any control without stretching a picture.
            // They get no place or size here, so the ring has no shape until those are set.
            foreach (var side in new[] { "Top", "Bottom", "Left", "Right" })
                _scene.Create(side, ring).AddComponent(new SpriteRenderer { Sprite = _art[CommonArt.White], Order = OrderFocusRing, Color = color });
            // Hidden until there is something to mark.
            ring.SetActive(false);
            return ring;
        }

        // ---- testing mode ----

        public void TestingObjects()
        {
            var root = Root("TestingMode", _gc._Test_Objects);
            // Off from the start, so the badge does not show in a normal game.
            root.SetActive(false);
            // Set before BadgePlacement is made, which takes this value as its place over the
            // menus; the other way round it would keep the position the object was created with.
            root.LocalPosition = new Vector3(-3.35f, 8.95f, 0);
            // Top left over the menus; in a classic game the captions own the top, so it goes to the
            // free bottom middle; in the arena between the bottom banner and the home button.
            root.AddComponent(new BadgePlacement
            {
                _GameControlScript = _gc,
                _MenusPlace = root.LocalPosition,
                _ClassicPlace = new Vector3(-0.6f, -9.2f, 0),
                _ClassicScale = 0.8f,
                _ArenaPlace = new Vector3(-1.0f, -6.75f, 0),
            });
            Sprite(root, "Badge", MenuArt.TestBadge, Vector2.Zero, OrderBadge);
            Label(root, "Caption", "TEST MODE", new Vector2(0, -0.02f), 0.36f, OrderBadgeText, Look.ToColor(Look.Ink));
            // Empty here; the readout added to it supplies the text. Aligned left, it grows away
            // from the badge as the text gets longer.
            var speed = Label(root, "Speed", "", new Vector2(1.95f, -0.02f), 0.36f, OrderBadgeText, Look.ToColor(Look.Lemon), TextAlign.Left);
            speed.AddComponent(new TimeScaleReadout());
        }
    }
}
