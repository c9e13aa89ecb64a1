using System.Numerics;
using System.Reflection;

namespace Huedrop.Engine.Tests.Scene;

public class PooledCopyTests
{
    const float Dt = 1 / 60f;

    /// <summary>An effect's own clean-up: it asks to be destroyed a while after its first frame, and counts its moments.</summary>
    sealed class SelfRemover : Behaviour
    {
        public float After = 0.5f;
        public int Creations;
        public int Frames;
        public MomentLog? Moments;
        protected internal override bool Reusable => true;

        public override void OnCreate() => Creations++;
        public override void OnFirstActivation() => Scene!.Destroy(Owner, After);
        public override void OnFrame() { Frames++; Moments?.Add("fx.frame"); }

        protected internal override void ResetAsCopyOf(Component template)
        {
            var t = (SelfRemover)template;
            After = t.After;
            Creations = t.Creations;
            Frames = t.Frames;
            Moments = t.Moments;
            base.ResetAsCopyOf(template);
        }
    }

    /// <summary>A burst with a trickle after it and a child of sparks, in world space so the random spread shows in positions.</summary>
    static SceneObject Effect()
    {
        var fx = new SceneObject("Blast") { Tag = "Effect", LocalRotation = 15 };
        fx.AddComponent(new ParticleEmitter
        {
            PlayOnSwitchOn = true, Burst = 6, MaxParticles = 12, RatePerSecond = 20, Duration = 0.2f, StartLifetime = 0.4f,
            StartSpeed = 3, StartSpeedSpread = 1, StartRotationSpread = 90, AngularSpeed = 30, Damping = 1, Order = 4,
            SimulationSpace = SimulationSpace.World, Color = Color.White.WithAlpha(0.5f),
        });
        var sparks = new SceneObject("Sparks") { LocalPosition = new Vector3(0.5f, 0, 0) };
        fx.AddChild(sparks);
        sparks.AddComponent(new ParticleEmitter { PlayOnSwitchOn = true, Burst = 3, MaxParticles = 3, RatePerSecond = 0, Duration = 0.1f, StartLifetime = 0.3f, Order = 4 });
        fx.AddComponent(new SelfRemover());
        return fx;
    }

    static Engine.Scene NewScene(bool pool) =>
        new("test", new SceneServices { Seed = 7, Log = new ErrorLog { Output = null }, PoolCopies = pool });

    /// <summary>Everything drawn this frame, as numbers: renderer order, owner, transform, and every particle.</summary>
    static List<string> Frame(Engine.Scene scene)
    {
        var renderers = new List<Renderer>();
        scene.CollectRenderers(renderers);
        var lines = new List<string>();
        foreach (var r in renderers)
        {
            var p = r.Owner.Position;
            lines.Add($"{r.Owner.Name} {r.Order} {p.X:R} {p.Y:R} {r.Owner.Rotation:R}");
            if (r is ParticleEmitter e)
                foreach (var q in e.Particles) lines.Add($"  {q.Position.X:R} {q.Position.Y:R} {q.Size:R} {q.Rotation:R} {q.Color}");
        }
        return lines;
    }

    /// <summary>
    /// Blasts at three places with another object made between them, each blast living out; with the pool the
    /// second and third take the first's copy again. Returns every frame drawn, and the copies made.
    /// </summary>
    static (List<List<string>> Frames, List<SceneObject> Copies) Play(bool pool)
    {
        var scene = NewScene(pool);
        var template = Effect();
        scene.Create("Ground").AddComponent(new ParticleEmitter { PlayOnSwitchOn = true, Loop = true, RatePerSecond = 15, Order = 4, MaxParticles = 8 });
        scene.Load();
        var frames = new List<List<string>>();
        var copies = new List<SceneObject>();
        for (var blast = 0; blast < 3; blast++)
        {
            var fx = scene.CopyPooled(template);
            fx.Position = new Vector3(blast, -blast, 0);
            copies.Add(fx);
            if (blast == 1) scene.Create("Later").AddComponent(new ParticleEmitter { PlayOnSwitchOn = true, Burst = 2, Order = 4 });
            for (var i = 0; i < 40; i++)
            {
                scene.Step(Dt);
                frames.Add(Frame(scene));
            }
            Assert.False(fx.Exists, "the effect removed itself");
        }
        return (frames, copies);
    }

    [Fact]
    public void A_pooled_effect_taken_again_draws_frame_for_frame_what_fresh_copies_draw()
    {
        var (pooled, pooledCopies) = Play(pool: true);
        var (fresh, freshCopies) = Play(pool: false);

        Assert.Single(pooledCopies.Distinct());
        Assert.Equal(3, freshCopies.Distinct().Count());
        Assert.Equal(fresh.Count, pooled.Count);
        for (var f = 0; f < fresh.Count; f++) Assert.Equal(fresh[f], pooled[f]);
        // The frames are not empty: particles were drawn and the later object drew between the blasts.
        Assert.Contains(fresh[45], l => l.StartsWith("Later", StringComparison.Ordinal));
        Assert.True(fresh.Sum(l => l.Count) > 500);
    }

    [Fact]
    public void A_copy_taken_again_has_every_field_a_fresh_copy_has()
    {
        var pooledScene = NewScene(pool: true);
        var freshScene = NewScene(pool: false);
        var template = Effect();
        pooledScene.Load();
        freshScene.Load();
        foreach (var s in new[] { pooledScene, freshScene })
        {
            // Its first life: moved, turned, half way through its burst, then destroyed mid-burst.
            var first = s.CopyPooled(template);
            first.Position = new Vector3(3, 4, 0);
            first.LocalScale = new Vector2(2, 2);
            first.Children[0].SetActive(false);
            for (var i = 0; i < 3; i++) s.Step(Dt);
            // Game code may change any setting of its copy: the next copy has the template's again.
            foreach (var c in Flatten(first).OfType<Component>()) Scramble(c);
            for (var i = 0; i < 2; i++) s.Step(Dt);
            s.Destroy(first);
            s.Step(Dt);
        }
        var reused = pooledScene.CopyPooled(template);
        var fresh = freshScene.CopyPooled(template);
        Assert.Equal(0, pooledScene.PooledCount(template));

        var a = Flatten(reused);
        var b = Flatten(fresh);
        Assert.Equal(b.Count, a.Count);
        for (var i = 0; i < a.Count; i++) AssertSameFields(b[i], a[i]);
    }

    static void Scramble(Component c)
    {
        foreach (var p in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            var v = p.GetValue(c) switch
            {
                bool b => (object)!b,
                int i => i + 1,
                float f => f + 1.5f,
                Vector2 v2 => v2 + new Vector2(1, 2),
                Color => new Color(0.1f, 0.2f, 0.3f, 0.4f),
                Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(x => !x.Equals(e)),
                _ => null,
            };
            if (v is not null) p.SetValue(c, v);
        }
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.FieldType == typeof(float)) f.SetValue(c, (float)f.GetValue(c)! + 2);
    }

    static List<object> Flatten(SceneObject o)
    {
        var list = new List<object> { o };
        list.AddRange(o.Components);
        foreach (var c in o.Children) list.AddRange(Flatten(c));
        return list;
    }

    // References that tie a part to its own scene and tree, compared by shape above; and the kept answers
    // (whether an object is on in the hierarchy, its local matrix), worked out again whenever they may have changed.
    static readonly string[] TreeLinks = ["_children", "_components", "_parent", "<Scene>k__BackingField", "<Owner>k__BackingField", "<Life>k__BackingField", "<PoolTemplate>k__BackingField", "_found", "_activeEpoch", "_activeInHierarchy", "_local"];

    static void AssertSameFields(object fresh, object reused)
    {
        Assert.Equal(fresh.GetType(), reused.GetType());
        for (var t = fresh.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (TreeLinks.Contains(f.Name)) continue;
                var x = f.GetValue(fresh);
                var y = f.GetValue(reused);
                var what = $"{t.Name}.{f.Name}";
                // Particle buffers: the same room; what lies past the live count is never read.
                if (x is Array ax && y is Array ay) Assert.True(ax.Length == ay.Length, $"{what}: {ax.Length} against {ay.Length}");
                else Assert.True(Equals(x, y), $"{what}: fresh {x}, reused {y}");
            }
    }

    [Fact]
    public void A_copy_destroyed_mid_burst_goes_back_clean_and_comes_out_with_its_timeline_from_the_start()
    {
        var scene = NewScene(pool: true);
        var template = Effect();
        scene.Load();
        var fx = scene.CopyPooled(template);
        var emitter = fx.GetComponent<ParticleEmitter>()!;
        var remover = fx.GetComponent<SelfRemover>()!;
        for (var i = 0; i < 4; i++) scene.Step(Dt);
        Assert.True(emitter.ParticleCount > 6, "burst and trickle are out");

        scene.Destroy(fx);
        scene.Step(Dt);
        Assert.False(fx.Exists);
        Assert.Equal(1, scene.PooledCount(template));
        Assert.Equal(0, emitter.ParticleCount);

        var again = scene.CopyPooled(template);
        Assert.Same(fx, again);
        Assert.True(again.Exists && again.ActiveSelf);
        Assert.Equal(0, scene.PooledCount(template));
        Assert.Equal(0, emitter.ParticleCount);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(1, remover.Creations);
        Assert.Equal(0, remover.Frames);
        scene.Step(Dt);
        // One frame in: the burst alone, as from a fresh copy, and its own clean-up runs again from this frame.
        Assert.Equal(6 + (int)(20 * Dt), emitter.ParticleCount);
        Assert.Equal(3, again.Children[0].GetComponent<ParticleEmitter>()!.ParticleCount);
        for (var i = 0; i < 40 && again.Exists; i++) scene.Step(Dt);
        Assert.False(again.Exists);
        Assert.Equal(1, scene.PooledCount(template));
    }

    [Fact]
    public void The_pool_never_hands_out_a_live_copy_nor_lets_an_old_request_end_a_new_life()
    {
        var scene = NewScene(pool: true);
        var template = Effect();
        template.GetComponent<SelfRemover>()!.After = 100;
        scene.Load();
        var a = scene.CopyPooled(template);
        var b = scene.CopyPooled(template);
        Assert.NotSame(a, b);

        // A request for later, then one for sooner: the copy goes back once, and asking again changes nothing.
        scene.Destroy(a, 0.5f);
        scene.Destroy(a, 0.05f);
        for (var i = 0; i < 5; i++) scene.Step(Dt);
        Assert.False(a.Exists);
        scene.Destroy(a);
        scene.Step(Dt);
        Assert.Equal(1, scene.PooledCount(template));

        var c = scene.CopyPooled(template);
        Assert.Same(a, c);
        Assert.NotSame(b, c);
        // The request for later from its first life comes due: the new life goes on.
        for (var i = 0; i < 60; i++) scene.Step(Dt);
        Assert.True(c.Exists && c.ActiveInHierarchy);
        Assert.True(b.Exists);
        Assert.Equal(0, scene.PooledCount(template));
    }

    [Fact]
    public void Copies_that_cannot_be_made_fresh_in_place_or_no_longer_fit_their_template_are_never_reused()
    {
        var scene = NewScene(pool: true);
        scene.Load();

        // A sprite renderer cannot be made fresh in place: every copy is new and none waits in the pool.
        var sprite = Effect();
        sprite.Children[0].AddComponent(new SpriteRenderer());
        var s1 = scene.CopyPooled(sprite);
        scene.Destroy(s1);
        scene.Step(Dt);
        Assert.Equal(0, scene.PooledCount(sprite));
        Assert.NotSame(s1, scene.CopyPooled(sprite));

        // A template given another part after its copy went back: the old copy is dropped.
        var template = Effect();
        var old = scene.CopyPooled(template);
        scene.Destroy(old);
        scene.Step(Dt);
        Assert.Equal(1, scene.PooledCount(template));
        template.AddChild(new SceneObject("Smoke"));
        var grown = scene.CopyPooled(template);
        Assert.NotSame(old, grown);
        Assert.Equal(2, grown.ChildCount);

        // A copy destroyed with a parent is not destroyed on its own, so it does not come back.
        var holder = scene.Create("Holder");
        var inner = scene.CopyPooled(template, holder);
        scene.Destroy(holder);
        scene.Step(Dt);
        Assert.False(inner.Exists);
        Assert.Equal(0, scene.PooledCount(template));
    }

    [Fact]
    public void A_copy_taken_again_runs_and_draws_after_what_was_made_since_its_first_life()
    {
        var scene = NewScene(pool: true);
        var log = new MomentLog();
        scene.Load();
        var simple = Effect();
        simple.GetComponent<SelfRemover>()!.Moments = log;
        var first = scene.CopyPooled(simple);
        scene.Add(log, "made-later");
        scene.Destroy(first);
        scene.Step(Dt);
        var again = scene.CopyPooled(simple);
        Assert.Same(first, again);
        Assert.Equal(["made-later", "Blast"], scene.Roots.Select(r => r.Name).ToArray());
        var renderers = new List<Renderer>();
        scene.CollectRenderers(renderers);
        Assert.Equal(["Blast", "Sparks"], renderers.Select(r => r.Owner.Name).ToArray());
        log.Clear();
        scene.Step(Dt);
        Assert.Equal(["made-later", "fx"], log.Of("frame"));
    }

    [Fact]
    public void Taking_and_giving_back_pooled_copies_allocates_nothing_from_the_first_take_of_a_filled_pool()
    {
        var scene = NewScene(pool: true);
        scene.Load();
        // Warm with another template of the same shape: the scene's lists get their room and the code is compiled.
        var warm = Effect();
        scene.FillPool(warm, 2);
        for (var round = 0; round < 3; round++) Cycle(scene, warm);

        var template = Effect();
        scene.FillPool(template, 2);
        Assert.Equal(2, scene.PooledCount(template));
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++) Cycle(scene, template);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.Equal(2, scene.PooledCount(template));

        static void Cycle(Engine.Scene scene, SceneObject template)
        {
            var a = scene.CopyPooled(template);
            var b = scene.CopyPooled(template);
            a.Position = new Vector3(1, 2, 0);
            for (var i = 0; i < 40 && (a.Exists || b.Exists); i++) scene.Step(Dt);
        }
    }
}
