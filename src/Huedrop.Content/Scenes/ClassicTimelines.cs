/*
 * Build runs once per scene: it creates the overlay sprites, labels and command objects, fills
 * four Timeline components with timed calls, tweens and clips, and stores the timelines in the TL_
 * fields of GameControl. After that the work is done by the lambdas as the timelines play. They
 * write to shared objects: the flash, dim and hint sprites, the four labels, the camera and the
 * glass and ring in parts. ResetLooks puts those back, and runs at the end of Build and at the
 * start of the opening, so what an ending leaves on screen stays until then. A timeline signals
 * the game by switching on a child object that carries a command script.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content;

/// <summary>
/// The four classic timelines and the command objects through which they hand control back: the
/// opening countdown (ends by switching on command 0), the hit feedback (command 1 at its end), the
/// wrong-tap ending (red, a buzz and a shake) and the missed-goal ending (the blast pushes the glasses
/// away, command 3), each ending with command 2.
/// </summary>
static class ClassicTimelines
{
    /// <summary>
    /// Each length is both the timeline's Duration and the time of the call that switches on its
    /// last command, so the two move together. The times inside Build are mostly plain numbers and
    /// do not scale: a length must stay above the last of them, here 3.1 for the opening.
    /// </summary>
    public const float OpeningLength = 3.2f;
    public const float HitLength = 0.7f;
    public const float WrongLength = 2.6f;
    public const float MissedLength = 3.4f;

    static readonly Color Red = Look.ToColor(Look.Alarm);
    static readonly Color Gold = Look.ToColor(Look.TextGold);
    static readonly Color Cream = Color.FromBytes(0xFF, 0xF1, 0x9C);
    static readonly Color Mint = Look.ToColor(Look.Mint);

    public static void Build(MainSceneContext ctx, ClassicScreen.Parts parts)
    {
        var scene = ctx.Scene;
        var ctl = ctx.Control;
        var lib = ctx.Library;
        var sprites = lib.Sprites;
        var root = scene.Create("ClassicTimelines", parts.Playfield);

        // Screen-wide tints for the flashes and the endings, and the banners of the endings.
        var flash = Overlay(scene, root, sprites, "Flash");
        var dim = Overlay(scene, root, sprites, "Dim");
        var banner = ClassicScreen.Label(scene, root, "Banner", "", new Vector2(0, 4.6f), 1.6f, Color.White, ClassicScreen.OrderBanner);
        var subtitle = ClassicScreen.Label(scene, root, "Subtitle", "", new Vector2(0, 3.4f), 0.55f, Color.White, ClassicScreen.OrderBanner);
        var countdown = ClassicScreen.Label(scene, root, "Countdown", "", new Vector2(0, 4.7f), 2.4f, Color.White, ClassicScreen.OrderBanner);
        var popup = ClassicScreen.Label(scene, root, "HitPopup", "", new Vector2(0, 1.6f), 1f, Cream, ClassicScreen.OrderBanner);
        // On a wrong tap, a ring pulses round the glass that was the right one.
        var hint = scene.Create("RightOne", root);
        // One order above the tints, so that the ring is not darkened along with the field.
        hint.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Shock], Order = ClassicScreen.OrderOverlay + 1, Color = Color.Clear });
        var audio = parts.TimelineAudio;

        // Whatever a timeline leaves changed has to be undone here. The endings, for example,
        // finish with dim at alpha 0.5 or 0.6 and the banner still showing. The numbers repeat the
        // resting values used elsewhere in Build (banner height 4.6, glow scale 2.7) and must be
        // changed together with them.
        void ResetLooks()
        {
            SetAlpha(flash, 0);
            SetAlpha(dim, 0);
            SetAlpha(hint, 0);
            banner.Text = subtitle.Text = countdown.Text = popup.Text = "";
            banner.Owner.LocalPosition = new Vector3(0, 4.6f, 0);
            banner.Owner.LocalScale = Vector2.One;
            scene.Camera.Center = Vector2.Zero;
            parts.Center.LocalScale = Vector2.One;
            parts.CenterGlow.LocalScale = new Vector2(2.7f);
            parts.Ring.Color = ClassicScreen.RingColor;
        }

        // ---- opening: the glass and the ring appear, then 3, 2, 1, GO; command 0 lets the game run
        var opening = scene.Create("Opening", root);
        var tl0 = opening.AddComponent(new Timeline { Duration = OpeningLength, PlayOnSwitchOn = true });
        var command0 = Command(scene, opening, "Command0", CommandNumber.StartClassicGame, ctl);
        tl0.AddCall(0, ResetLooks);
        tl0.AddClip(audio, lib.Clip(ClipNames.ClassicOpening), 0);
        tl0.AddTween(0, 0.7f, t => parts.Center.LocalScale = new Vector2(0.2f + 0.8f * t), Ease.OutBack);
        tl0.AddTween(0, 0.9f, t => SetAlpha(parts.RingHalo, 0.8f * t));
        // Scaling the ring's own alpha by t makes the fade end exactly on RingColor, the colour
        // the hit flash starts from.
        tl0.AddTween(0, 0.9f, t => parts.Ring.Color = ClassicScreen.RingColor.WithAlpha(ClassicScreen.RingColor.A * t));
        string[] counts = ["3", "2", "1", "GO!"];
        for (var i = 0; i < counts.Length; i++)
        {
            // Locals of the loop body, so each lambda keeps its own text and flag; capturing i
            // itself would leave them all with its final value.
            var text = counts[i];
            // The counts start at 0.5, 1.12, 1.74 and 2.36. Each takes 0.6 to shrink and fade,
            // just inside the 0.62 step, so one is finished before the next rewrites the shared
            // label.
            var at = 0.5f + 0.62f * i;
            var last = i == counts.Length - 1;
            tl0.AddCall(at, () =>
            {
                countdown.Text = text;
                countdown.Color = last ? Mint : Color.White;
            });
            tl0.AddTween(at, at + 0.3f, t => countdown.Owner.LocalScale = new Vector2(1.7f - 0.7f * t), Ease.OutBack);
            // The digits fade to alpha 0.15 and the next call makes the label opaque again. "GO!"
            // only falls to 0.7, the value from which the closing fade takes it to nothing.
            tl0.AddTween(at + 0.3f, at + 0.6f, t => countdown.Color = countdown.Color.WithAlpha(1 - (last ? 0.3f : 0.85f) * t));
        }
        tl0.AddTween(2.9f, 3.1f, t => countdown.Color = countdown.Color.WithAlpha(0.7f * (1 - t)));
        tl0.AddCall(3.1f, () => countdown.Text = "");
        tl0.AddCall(OpeningLength, () => command0.SetActive(true));

        // ---- hit feedback: the central glass punches, its glow swells, the ring flashes, "+1" rises
        var hit = scene.Create("HitFeedback", root);
        var tl1 = hit.AddComponent(new Timeline { Duration = HitLength });
        var command1 = Command(scene, hit, "Command1", CommandNumber.StopHitTimeline, ctl);
        tl1.AddClip(audio, lib.Clip(ClipNames.ClassicHit), 0);
        // Half a sine wave is 0 at both ends, so the scale goes from 1 to 1.14 and back to 1. The
        // hit timeline does not call ResetLooks and relies on such curves to leave the glass, glow
        // and ring at rest.
        tl1.AddTween(0, 0.28f, t => parts.Center.LocalScale = new Vector2(1 + 0.14f * MathF.Sin(MathF.PI * t)));
        tl1.AddTween(0, 0.5f, t => parts.CenterGlow.LocalScale = new Vector2(2.7f * (1 + 0.45f * MathF.Sin(MathF.PI * t))));
        tl1.AddTween(0, 0.4f, t => parts.Ring.Color = Color.Lerp(ClassicScreen.RingColor, Color.White, MathF.Sin(MathF.PI * t)));
        tl1.AddCall(0, () => popup.Text = "+1");
        tl1.AddTween(0, 0.6f, t =>
        {
            popup.Owner.LocalPosition = new Vector3(0, 1.6f + 0.55f * t, 0);
            // The cube holds the text nearly opaque at first: alpha is still 0.875 at t = 0.5.
            popup.Color = Cream.WithAlpha(1 - t * t * t);
            // The pop uses only the first half of t, peaking at 1.4 when t = 0.25; Min then holds
            // the sine at its end, which keeps the scale at 1.
            popup.Owner.LocalScale = new Vector2(1 + 0.4f * MathF.Sin(MathF.PI * Math.Min(1, t * 2)));
        }, Ease.OutQuad);
        tl1.AddCall(0.62f, () => popup.Text = "");
        tl1.AddCall(HitLength, () => command1.SetActive(true));

        // ---- wrong tap: a red flash, a shake and a buzz; the screen darkens under "WRONG!"
        var wrong = scene.Create("WrongEnding", root);
        var tl2 = wrong.AddComponent(new Timeline { Duration = WrongLength });
        var command2a = Command(scene, wrong, "Command2", CommandNumber.ShowEndScreen, ctl);
        tl2.AddClip(audio, lib.Clip(ClipNames.ClassicWrongEnd), 0);
        tl2.AddTween(0, 0.7f, t => SetTint(flash, Red, 0.6f * (1 - t)));
        tl2.AddTween(0, 0.55f, t =>
        {
            var fade = 1 - t;
            // The two axes swing at different rates, so the shake does not run along a straight
            // line, and fade shrinks it to nothing at t = 1.
            scene.Camera.Center = new Vector2(0.28f * fade * MathF.Sin(t * 70), 0.18f * fade * MathF.Cos(t * 55));
        });
        tl2.AddCall(0.56f, () => scene.Camera.Center = Vector2.Zero);
        tl2.AddCall(0.1f, () =>
        {
            banner.Text = "WRONG!";
            banner.Color = Red;
            subtitle.Text = "that colour was not the one";
            // Transparent for now: the text is set together with the banner but fades in from 0.5.
            subtitle.Color = Color.White.WithAlpha(0);
        });
        tl2.AddTween(0.1f, 0.5f, t => banner.Owner.LocalScale = new Vector2(2.2f - 1.2f * t), Ease.OutElastic);
        tl2.AddTween(0.5f, 0.9f, t => subtitle.Color = Color.White.WithAlpha(t));
        tl2.AddTween(0.6f, 2.3f, t => SetTint(dim, Color.Black, 0.5f * t), Ease.InOutSine);
        // The ring is placed once, and the tween below only pulses it. With no matching glass it
        // stays where it was, which does not show because the tween then gives it alpha 0.
        tl2.AddCall(0.7f, () =>
        {
            var right = RightGlass(ctl);
            if (right is null) return;
            var p = right.Position;
            hint.LocalPosition = new Vector3(p.X, p.Y, 0);
        });
        tl2.AddTween(0.7f, WrongLength, t =>
        {
            // beat runs between 0 and 1, giving a scale of 2.2 to 2.7 and an alpha of 0.6 to 1,
            // with nearly three pulses over the tween.
            var beat = 0.5f + 0.5f * MathF.Sin(t * 18);
            hint.LocalScale = new Vector2(2.2f + 0.5f * beat);
            // The glass is looked up again at every step, so the ring disappears if that glass is
            // switched off or destroyed meanwhile.
            SetTint(hint, Mint, RightGlass(ctl) is null ? 0 : 0.6f + 0.4f * beat);
        });
        tl2.AddCall(WrongLength, () => command2a.SetActive(true));

        // ---- missed goal: the central glass blows up (the game asks for that), a white flash, the
        // glasses are pushed away, "TIME UP!" drops in and the field fades
        var missed = scene.Create("MissedEnding", root);
        var tl3 = missed.AddComponent(new Timeline { Duration = MissedLength });
        var push = Command(scene, missed, "PushAway", CommandNumber.PushGlassesAway, ctl);
        var command2b = Command(scene, missed, "Command2", CommandNumber.ShowEndScreen, ctl);
        tl3.AddClip(audio, lib.Clip(ClipNames.ClassicMissedEnd), 0);
        tl3.AddTween(0, 0.4f, t => SetTint(flash, Color.White, 0.75f * (1 - t)));
        tl3.AddCall(0.1f, () => push.SetActive(true));
        // The push command is active only from 0.1 to 0.55, while the white flash fades.
        tl3.AddCall(0.55f, () => push.SetActive(false));
        tl3.AddCall(0.3f, () =>
        {
            banner.Text = "TIME UP!";
            banner.Color = Gold;
            subtitle.Text = "the goal was missed";
            subtitle.Color = Color.White.WithAlpha(0);
        });
        // Falls from 9 to 4.6, the banner's resting height.
        tl3.AddTween(0.3f, 0.9f, t => banner.Owner.LocalPosition = new Vector3(0, 9 - 4.4f * t, 0), Ease.OutBack);
        tl3.AddTween(0.9f, 1.3f, t => subtitle.Color = Color.White.WithAlpha(t));
        tl3.AddTween(0.9f, 3.1f, t => SetTint(dim, Color.FromBytes(0x06, 0x06, 0x1C), 0.6f * t), Ease.InOutSine);
        tl3.AddCall(MissedLength, () => command2b.SetActive(true));

        ctl.TL_Timeline0 = tl0;
        ctl.TL_Timeline1 = tl1;
        ctl.TL_Timeline2 = tl2;
        ctl.TL_Timeline3 = tl3;
        ResetLooks();
    }

    /// <summary>The glass in play whose code is the central glass's: the one the player should have tapped.</summary>
    static SceneObject? RightGlass(GameControl ctl)
    {
        var code = ctl._CenterGlass?.GetComponent<BigGlassScript>()?._Colors;
        // Bounded by both the count and the list size, so a count larger than the list cannot
        // index past its end. Destroyed and inactive glasses are skipped, and if several share the
        // code the first in list order is returned.
        for (var i = 0; i < ctl._NumObjects && i < ctl._GlassObjects.Count; i++)
        {
            var g = ctl._GlassObjects[i];
            if (SceneObject.Alive(g) && g!.ActiveSelf && g.GetComponent<SmallGlassScript>()?._Colors == code) return g;
        }
        return null;
    }

    static SceneObject Command(Scene scene, SceneObject parent, string name, int number, GameControl ctl)
    {
        var o = scene.Create(name, parent);
        o.AddComponent(new SmallGlassCommandsScript { _CommandNumber = number, _GameControlScript = ctl });
        // Left off, because switching it on is the signal its timeline gives later.
        o.SetActive(false);
        return o;
    }

    static SceneObject Overlay(Scene scene, SceneObject parent, SpriteCatalog sprites, string name)
    {
        var o = scene.Create(name, parent);
        // The flash sprite is half a unit: scaled past the view on every side.
        o.LocalScale = new Vector2(48, 80);
        o.AddComponent(new SpriteRenderer { Sprite = sprites[ClassicArt.Flash], Order = ClassicScreen.OrderOverlay, Color = Color.Clear });
        return o;
    }

    /// <summary>
    /// Keeps the sprite's present colour, which suits the ring halo; SetTint replaces the colour
    /// too, as flash needs because it is red in one ending and white in the other.
    /// </summary>
    static void SetAlpha(SceneObject o, float a)
    {
        var r = o.GetComponent<SpriteRenderer>();
        if (r is not null) r.Color = r.Color.WithAlpha(a);
    }

    static void SetTint(SceneObject o, Color c, float a)
    {
        var r = o.GetComponent<SpriteRenderer>();
        if (r is not null) r.Color = c.WithAlpha(a);
    }
}
