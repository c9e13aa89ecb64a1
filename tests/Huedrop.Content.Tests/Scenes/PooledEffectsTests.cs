using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>
/// Explosions come back from the scene's pool; a seeded run must not tell. The real main scene plays two
/// classic games (the spare glasses blow up at each start, the central glass when the goal is missed) and a
/// whole arena match of three levels (fighters blowing up as they leave the ring), once with the pool and once
/// without, and every frame drawn, the scores and the stored record must be the same.
/// </summary>
public class PooledEffectsTests
{
    const float Dt = 1 / 30f;

    sealed record Run(List<ulong> Frames, string Record, int[] ArenaScores, int ClassicScore, int ExplosionsSeen, int ExplosionObjects);

    static Run Play(bool pool)
    {
        var store = new MemoryStore();
        var scene = MainScene.Build(new SceneServices { Seed = 11, Store = store, Log = new ErrorLog { Output = null }, PoolCopies = pool }, new ContentLibrary());
        var ctl = scene.FindAny(GameControl.ObjectName)!.GetComponent<GameControl>()!;
        var frames = new List<ulong>();
        var renderers = new List<Renderer>();
        var seen = new HashSet<SceneObject>();
        var shown = new HashSet<SceneObject>();
        var explosions = 0;

        void Step(int n = 1)
        {
            for (var i = 0; i < n; i++)
            {
                scene.Step(Dt);
                renderers.Clear();
                scene.CollectRenderers(renderers);
                frames.Add(Digest(renderers));
                // An explosion is counted when its object comes into the scene.
                var now = scene.Roots.Where(r => r.Name.EndsWith("Explosion", StringComparison.Ordinal)).ToHashSet();
                explosions += now.Count(o => !shown.Contains(o));
                seen.UnionWith(now);
                shown = now;
            }
        }

        Step(2);
        ctl._PlayerUserName = "Ada";
        for (var game = 0; game < 2; game++)
        {
            // No taps: the first goal period runs out and the central glass blows up.
            ctl.ShowScreen(PageCode.ClassicOpening);
            for (var i = 0; i < 3000 && ctl._GamePage != PageCode.ClassicOver; i++) Step();
            Assert.Equal(PageCode.ClassicOver, ctl._GamePage);
            Step(90);
        }
        var classicScore = ctl._ScoreCounter[0];

        ctl.ShowScreen(PageCode.Arena);
        Step(2);
        ctl._ArenaButtons[0]!.GetComponent<TouchButton>()!._OnFingerDown();
        Step();
        ctl._ArenaStartButton!.GetComponent<TouchButton>()!._OnFingerDown();
        // Seat 0 stays a human who never presses: it spins where it stands and the robots push it about.
        for (var i = 0; i < 40_000 && ctl._ArenaLevel < 3; i++)
        {
            if (ctl._ArenaLevel >= 1 && ctl._ArenaStartButton is { ActiveSelf: true } start) start.GetComponent<TouchButton>()!._OnFingerDown();
            Step();
        }
        Assert.Equal(3, ctl._ArenaLevel);
        Step(300);

        var record = string.Join("\n", store.Values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        return new Run(frames, record, [.. ctl._ScoreCounterArena], classicScore, explosions, seen.Count);
    }

    /// <summary>What a frame draws, in drawing order: each renderer's kind, order, tint and place, and every particle.</summary>
    static ulong Digest(List<Renderer> renderers)
    {
        var h = 14695981039346656037UL;
        void Add(float v)
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(v);
            h *= 1099511628211UL;
        }
        foreach (var r in renderers)
        {
            Add(r.GetType().Name.Length);
            Add(r.Order);
            Add(r.Color.R); Add(r.Color.G); Add(r.Color.B); Add(r.Color.A);
            var m = r.Owner.WorldMatrix;
            Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32);
            if (r is ParticleEmitter e)
                foreach (var p in e.Particles)
                {
                    Add(p.Position.X); Add(p.Position.Y); Add(p.Size); Add(p.Rotation); Add(p.Color.A);
                }
            if (r is TextLabel t) foreach (var c in t.Text) Add(c);
        }
        return h;
    }

    [Fact]
    public void Two_classic_games_and_an_arena_match_play_frame_for_frame_the_same_with_pooled_explosions_and_without()
    {
        var pooled = Play(pool: true);
        var fresh = Play(pool: false);

        Assert.Equal(fresh.Frames.Count, pooled.Frames.Count);
        var first = Enumerable.Range(0, fresh.Frames.Count).FirstOrDefault(i => fresh.Frames[i] != pooled.Frames[i], -1);
        Assert.True(first < 0, $"frame {first} of {fresh.Frames.Count} differs");
        Assert.Equal(fresh.Record, pooled.Record);
        Assert.Equal(fresh.ArenaScores, pooled.ArenaScores);
        Assert.Equal(fresh.ClassicScore, pooled.ClassicScore);

        // The run did blow things up, and with the pool the same few objects served again and again.
        Assert.Equal(fresh.ExplosionsSeen, pooled.ExplosionsSeen);
        Assert.True(fresh.ExplosionsSeen >= 15, $"only {fresh.ExplosionsSeen} explosions");
        Assert.Equal(fresh.ExplosionsSeen, fresh.ExplosionObjects);
        Assert.True(pooled.ExplosionObjects * 2 < pooled.ExplosionsSeen, $"{pooled.ExplosionObjects} objects for {pooled.ExplosionsSeen} explosions");
        Assert.Contains("Ada", pooled.Record, StringComparison.Ordinal);
    }
}
