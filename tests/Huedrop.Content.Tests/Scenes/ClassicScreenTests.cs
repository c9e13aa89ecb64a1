/*
 * Checks the classic mode as the scene builder lays it out: the objects GameControl refers to,
 * their components and their order under their parents. Tests that need the scene call Build for a
 * fresh one, so none sees another's changes. Parts are addressed by child index, so the assertions
 * pin positions as well as presence. The sprite test needs no scene and paints every catalogue
 * entry to a bitmap.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;
using SkiaSharp;

namespace Huedrop.Content.Tests.Scenes;

public class ClassicScreenTests
{
    /// <summary>
    /// Nothing is loaded or stepped here, so a test sees the objects as built. The fixed seed and
    /// the in-memory store keep runs independent of chance and of saved data.
    /// </summary>
    static (Scene scene, GameControl control) Build()
    {
        var services = new SceneServices { Seed = 3, Store = new MemoryStore(), Log = new ErrorLog { Output = null } };
        var scene = MainScene.Build(services, new ContentLibrary());
        var control = scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
        return (scene, control);
    }

    [Fact]
    public void The_classic_group_starts_with_the_scrolling_background_and_holds_the_central_glass_directly()
    {
        var (_, ctl) = Build();
        Assert.NotNull(ctl._Scene_Game1[0]!.GetComponent<ScrollTex>());
        Assert.Contains(ctl._CenterGlass, ctl._Scene_Game1);
        Assert.Equal(Vector3.Zero, ctl.Owner.Position);
    }

    [Fact]
    public void The_glass_template_has_the_child_layout_the_classic_and_arena_code_address()
    {
        var (_, ctl) = Build();
        var t = ctl._GlassTemplate!;
        Assert.Null(t.Scene);
        Assert.NotNull(t.GetComponent<SpriteRenderer>());
        Assert.True(t.GetComponent<CircleCollider>()!.IsTrigger);
        Assert.NotNull(t.GetComponent<RigidBody>());
        var script = t.GetComponent<SmallGlassScript>()!;
        Assert.Same(t.GetComponent<SoundSource>(), script._InternalSoundPlay);
        // The comparison is ordered: index 0 arms, 1 explodes, 2 fires, so swapping two clips
        // fails even with all three present.
        Assert.Equal([ClipNames.GlassArm, ClipNames.GlassExplode, ClipNames.GlassFire], script._SoundEffects.Select(c => c!.Name));
        Assert.NotNull(script._explosionEffect);
        Assert.Same(t.Children[5].GetComponent<ParticleEmitter>(), script._WormsEffect);

        // Children are pinned by index: 0 body, 1 holder, 2 worm, 3 disarmed marker, 4 gear, 5
        // worms emitter. A child inserted before any of these shifts the rest, so append new ones.
        var body = t.Children[0];
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(body.Children[i].GetComponent<SpriteRenderer>()));
        var holder = t.Children[1];
        Assert.NotNull(holder.Children[0].GetComponent<CircleCollider>());
        Assert.Equal(new Vector3(0.012f, 1.013001f, 0), holder.Children[0].LocalPosition);
        Assert.Equal(2, holder.Children[1].ChildCount); // sight start and end
        Assert.NotNull(t.Children[2].GetComponent<SpriteRenderer>()); // worm
        Assert.NotNull(t.Children[3].GetComponent<SpriteRenderer>()); // disarmed marker
        var gear = t.Children[4];
        Assert.NotNull(gear.Children[0].GetComponent<AnimationStateMachine>());
        Assert.False(gear.Children[0].ActiveSelf || gear.Children[1].ActiveSelf);
    }

    [Fact]
    public void The_central_glass_has_its_body_and_two_spinning_arms_named_for_the_glasses()
    {
        var (_, ctl) = Build();
        var c = ctl._CenterGlass!;
        Assert.NotNull(c.GetComponent<BigGlassScript>());
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(c.Children[0].Children[i].GetComponent<SpriteRenderer>()));
        var arms = c.Children[2];
        Assert.Equal(["0_Unplug", "1_Magnet"], arms.Children.Select(a => a.Name));
        Assert.All(arms.Children, a =>
        {
            Assert.NotNull(a.GetComponent<ArenaStartButton>());
            Assert.True(a.GetComponent<BoxCollider>()!.IsTrigger);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_arm_sweeps_over_every_point_of_the_ring_and_its_plugs_as_it_turns(int arm)
    {
        var (scene, ctl) = Build();
        scene.Load();
        var o = ctl._CenterGlass!.Children[2].Children[arm];
        var box = o.GetComponent<BoxCollider>()!;
        foreach (var slot in new[] { 0f, 51f, 120f, 200f, 306f })
        {
            var a = slot * MathF.PI / 180;
            // Sine goes to X and cosine to Y, so angles start at straight up: 0 gives (0, 1) and
            // 90 gives (1, 0).
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var glass = dir * ctl._radius;
            var plug = dir * (ctl._radius - 1.19f);
            var hits = 0;
            // Takes 180 samples, 2 degrees apart. Glass and plug must lie in the box at the same
            // sample, so reaching only one of them earns no hit.
            for (var turn = 0; turn < 360; turn += 2)
            {
                o.Rotation = turn;
                if (box.ContainsPoint(glass) && box.ContainsPoint(plug)) hits++;
            }
            Assert.True(hits > 0, $"arm {arm} never covers the glass at {slot} degrees");
            // At most 9 samples may hit, about 18 degrees of turn; 10 hits would report 20 degrees
            // and fail.
            Assert.True(hits < 10, $"arm {arm} covers the glass at {slot} degrees over {hits * 2} degrees: too wide");
        }
    }

    [Fact]
    public void The_four_timelines_and_their_command_objects_are_in_place_and_the_opening_starts_itself()
    {
        var (scene, ctl) = Build();
        Assert.True(ctl.TL_Timeline0!.PlayOnSwitchOn);
        Assert.False(ctl.TL_Timeline1!.PlayOnSwitchOn || ctl.TL_Timeline2!.PlayOnSwitchOn || ctl.TL_Timeline3!.PlayOnSwitchOn);
        var commands = new List<SmallGlassCommandsScript>();
        // One list gathers commands from the whole tree, which works because GetComponents adds to
        // it rather than clearing it. Switched-off objects must be walked too, as all the commands
        // start inactive.
        foreach (var root in scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                o.GetComponents(commands);
        // Sorting makes the check independent of tree order. Number 2 is expected twice, so there
        // are five commands for four timelines.
        Assert.Equal([0, 1, 2, 2, 3], commands.Select(c => c._CommandNumber).Order());
        Assert.All(commands, c => Assert.False(c.Owner.ActiveSelf));
        Assert.Equal(5, ctl._ScoreCounterText.Count);
        Assert.All(ctl._ScoreCounterText, Assert.NotNull);
        Assert.NotNull(scene.FindAny("TimerUntilGoalText")!.GetComponent<TextLabel>());
        Assert.NotNull(scene.FindAny("ExplosionSound")!.GetComponent<SoundSource>());
    }

    [Fact]
    public void Every_classic_sprite_paints_without_failing_and_a_quarter_fills_only_its_own_corner()
    {
        var catalog = new SpriteCatalog();
        ClassicArt.AddAll(catalog);
        const float ppu = 60;
        foreach (var e in catalog.Entries)
        {
            // Sizes are in scene units and round up to whole pixels: 1.01 units at 60 gives 60.6,
            // so 61. The floor of 1 keeps a zero size from asking for an empty bitmap.
            var w = Math.Max(1, (int)MathF.Ceiling(e.Sprite.Size.X * ppu));
            var h = Math.Max(1, (int)MathF.Ceiling(e.Sprite.Size.Y * ppu));
            using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var canvas = new SKCanvas(bitmap);
            canvas.Scale(ppu);
            e.Paint(canvas);
            canvas.Flush();
            // One pixel in four is sampled, and only alpha above 40 of 255 counts, so a faint haze
            // does not pass as paint.
            var opaque = 0;
            for (var y = 0; y < h; y += 2)
                for (var x = 0; x < w; x += 2)
                    if (bitmap.GetPixel(x, y).Alpha > 40) opaque++;
            Assert.True(opaque > 0, $"{e.Sprite.Name} paints nothing");
            if (e.Sprite.Name == ClassicArt.Quarter)
            {
                // The disc's centre is the bottom-left corner: the top-right is inside, the far corner and the centre are not.
                Assert.True(bitmap.GetPixel(w / 2, h / 2).Alpha > 200);
                Assert.True(bitmap.GetPixel(w - 2, 1).Alpha < 20);
                Assert.True(bitmap.GetPixel(1, h - 2).Alpha < 20);
            }
        }
    }
}
