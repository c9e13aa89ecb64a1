/*
 * Checks the built main scene without playing it: the arena code addresses its parts by child
 * index, button number, step number and name, so a moved child or changed number would break play
 * without a compile error. Most tests build a fresh scene through Build and read it from
 * GameControl's fields. Where loaded content matters they call Load first, and the fighter test
 * also switches the arena group on and runs one frame. The last two tests look at the music mixes,
 * once made directly and once taken from the content library.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>What the arena's scene content gives the arena code: names, child layouts, numbers, timelines and mixes.</summary>
public class ArenaScreenTests
{
    /// <summary>
    /// Builds with a memory store and a silent log, and neither loads nor steps the scene, so tests
    /// that need more do it themselves. Nothing is shared between tests.
    /// </summary>
    static (Scene Scene, GameControl Ctl) Build()
    {
        var scene = MainScene.Build(new SceneServices { Seed = 1, Store = new MemoryStore(), Log = new ErrorLog { Output = null } }, new ContentLibrary());
        return (scene, scene.FindAny("GameControl")!.GetComponent<GameControl>()!);
    }

    /// <summary>
    /// Climbs the parent chain from the object itself, so an object counts as being under itself;
    /// running out of parents means false.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void The_arena_group_holds_the_ring_its_lights_the_ball_and_every_button()
    {
        var (_, ctl) = Build();
        var root = Assert.Single(ctl._Scene_Game2)!;
        var arena = ctl._FightArena!;
        Assert.Equal("FightArena", arena.Name);
        Assert.True(arena.GetComponent<CircleCollider>()!.IsTrigger);
        // Two circles overlap until their centres are further apart than the sum of their radii.
        // The fighter's radius is subtracted here, so the sum is the ring radius: contact ends
        // when the fighter's centre crosses the ring.
        Assert.Equal(ArenaArt.RingRadius - ArenaScreen.FighterRadius, arena.GetComponent<CircleCollider>()!.Radius, 0.001f);
        var lights = arena.GetComponent<ArenaLightsScript>()!;
        Assert.Same(ctl, lights._GameControlScript);
        Assert.Equal(4, lights._ModeForLights.Count);
        Assert.All(lights._ModeForLights, l =>
        {
            Assert.True(Under(l._LightObject!, root));
            // Children 1 to 3 must be the lamps, each with its live light as first child. Index 0
            // is left out on purpose of this check, so it may hold something else.
            Assert.All([1, 2, 3], i =>
            {
                var led = l._LightObject!.Children[i];
                Assert.NotNull(led.GetComponent<SpriteRenderer>());
                Assert.NotNull(led.Children[0].GetComponent<ArenaLiveLight>());
            });
        });

        var ball = ctl._ArenaBall!;
        Assert.True(Under(ball, root));
        // The ball starts hidden, since level 1 is played without it, and its collider is solid so
        // that fighters bump into it instead of passing through.
        Assert.False(ball.ActiveSelf);
        Assert.False(ball.GetComponent<CircleCollider>()!.IsTrigger);
        Assert.NotNull(ball.GetComponent<RigidBody>());
        Assert.NotNull(ball.GetComponent<CentralBallArena>());
        Assert.NotNull(ball.Children[0].GetComponent<SpriteRenderer>());

        Assert.All(ctl._ArenaButtons, b => Assert.True(Under(b!, root)));
        Assert.True(Under(ctl._ArenaStartButton!, root));
        Assert.Equal(5, ctl._InfoText.Count);
        // One neutral mix plus one for each of the four players.
        Assert.Equal(5, ctl._PlayersMusicOn.Count);
    }

    [Fact]
    public void Each_player_button_sits_in_its_corner_turned_toward_its_player_with_its_looks_and_score()
    {
        var (_, ctl) = Build();
        // Indexed by seat: 0 and 1 at the top, 2 and 3 at the bottom, left before right. The signs
        // of a button's position are compared with these, so it may move within its quarter but
        // not into another.
        Vector2[] corners = [new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];
        for (var n = 0; n < 4; n++)
        {
            var b = ctl._ArenaButtons[n]!;
            Assert.Equal(n, b.GetComponent<TouchButton>()!._ButtonNumber);
            var p = new Vector2(b.Position.X, b.Position.Y);
            Assert.Equal(corners[n], new Vector2(MathF.Sign(p.X), MathF.Sign(p.Y)));
            // The top of the button, as its player reads it, points at the middle of the screen.
            Assert.True(Vector2.Dot(b.Up, Vector2.Normalize(-p)) > 0.9f, $"button {n} faces {b.Up}");
            Assert.NotNull(b.GetComponent<CircleCollider>());
            // The children are alternative looks picked by index: at first 0 shows while 1, 2 and
            // 4 are off. Child 3 is the score label, which must be the same object that
            // GameControl writes to.
            Assert.True(b.Children[0].ActiveSelf && !b.Children[1].ActiveSelf && !b.Children[2].ActiveSelf && !b.Children[4].ActiveSelf);
            Assert.Same(ctl._ScoreCounterArenaText[n], b.Children[3].GetComponent<TextLabel>());
        }
    }

    [Fact]
    public void The_start_pause_and_home_buttons_have_the_layouts_their_roles_address()
    {
        var (scene, ctl) = Build();
        var start = ctl._ArenaStartButton!;
        // Hidden at first; it appears once somebody has joined the line-up.
        Assert.False(start.ActiveSelf);
        Assert.Equal(11, start.GetComponent<TouchButton>()!._ButtonNumber);
        var outer = start.Children[0];
        Assert.NotNull(outer.GetComponent<ArenaStartButton>());
        Assert.NotNull(outer.Children[0].GetComponent<ArenaStartButton>());
        Assert.NotNull(outer.Children[1].GetComponent<ArenaStartButton>());
        Assert.NotNull(outer.Children[1].GetComponent<SpriteRenderer>());

        var buttons = scene.Roots.SelectMany(r => r.SelfAndDescendants()).SelectMany(o => o.Components.OfType<TouchButton>()).ToList();
        // An exact list over the whole scene, so a duplicate or an extra touch button fails too.
        // That also makes the lookups by number unambiguous.
        Assert.Equal([0, 1, 2, 3, 11, 12, 13], buttons.Select(b => b._ButtonNumber).Order());
        var pause = buttons.Single(b => b._ButtonNumber == 12).Owner;
        Assert.NotNull(pause.Children[0].GetComponent<TextLabel>());
        Assert.NotNull(pause.Children[1].Children[0].GetComponent<SpriteRenderer>());
        // A touch button needs a collider for a finger to land on; the fixture aims at the
        // collider's centre as well.
        Assert.All(buttons, b => Assert.NotNull(b.Owner.GetComponent<Collider>()));
    }

    [Fact]
    public void The_level_lasts_88_s_and_ends_with_the_step_0_hook_and_the_ceremony_steps_come_in_order()
    {
        var (scene, ctl) = Build();
        scene.Load();
        Assert.Equal(88, ctl.TL_Game2ArenaPlay!.Duration);
        var steps = ArenaScreen.CeremonySteps;
        // Step numbers are labels, not ranks: step 5 stands before step 4 in the list. Renumbering
        // them by position would change what the hooks trigger.
        Assert.Equal([1, 2, 3, 5, 4, 6, 10], steps.Select(s => s.Step));
        Assert.All(steps.Where(s => s.Step is >= 1 and <= 5), s => Assert.True(s.At < 10));
        // The 10 s mark separates the removal of players from the return of the start button. The
        // last level enters the ceremony here, so a step from 1 to 5 moved to 10 s or later would
        // spoil its ending.
        Assert.Equal(10, steps.Single(s => s.Step == 6).At);
        Assert.True(steps.Single(s => s.Step == 10).At > 10);
        // A timeline shorter than its latest step would end before reaching that hook.
        Assert.True(ctl.TL_ArenaLevelEnd!.Duration >= steps.Max(s => s.At));

        // The hooks are off and sit outside every group, so only the timelines switch them.
        var hooks = scene.Roots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.GetComponent<TL_ArenaLevelEnd>() is not null).ToList();
        // Step 0 is missing from the ceremony list above because it belongs to the end of the
        // level timeline; together they make eight hooks.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 10], hooks.Select(h => h.GetComponent<TL_ArenaLevelEnd>()!._Step).Order());
        Assert.All(hooks, h => Assert.False(h.ActiveSelf));
        var groups = new[] { ctl._Scene_Start, ctl._Scene_Menu, ctl._Scene_Game1, ctl._Scene_Game2, ctl._Scene_Game3, ctl._Scene_Scores, ctl._Scene_End };
        Assert.All(hooks, h => Assert.DoesNotContain(groups.SelectMany(g => g), m => m is not null && Under(h, m)));
    }

    [Fact]
    public void The_fighters_come_from_the_glass_template_with_the_arena_behaviour_and_its_arena_parts()
    {
        var (scene, ctl) = Build();
        // The template carries both the classic and the arena script. The arena one is off here
        // and is switched on for the fighters, while their classic script is switched off.
        Assert.False(ctl._GlassTemplate!.GetComponent<SmallGlassArenaScript>()!.Enabled);
        scene.Load();
        // The fighters are read after the arena group has been activated, and they must still be
        // hidden at that point.
        ctl.ScenesActive(ctl._Scene_Game2, true, true);
        for (var n = 0; n < 4; n++)
        {
            var f = ctl._GlassObjects2[n]!;
            Assert.Equal("Small_Glass_Arena" + n, f.Name);
            Assert.Equal("ClientGlass", f.Tag);
            Assert.Equal("PlayerManual", Layers.LayerToName(f.Layer));
            Assert.False(f.ActiveSelf);
            Assert.False(f.GetComponent<CircleCollider>()!.IsTrigger);
            Assert.False(f.Children[1].Children[0].GetComponent<CircleCollider>()!.Enabled);
            Assert.True(f.GetComponent<SmallGlassArenaScript>()!.Enabled);
            Assert.False(f.GetComponent<SmallGlassScript>()!.Enabled);
            Assert.Equal(new Vector2(0.8f), f.LocalScale);
            Assert.All([0, 1, 2, 3], s => Assert.Equal(GameControl.ArenaPlayerColors[n], f.Children[0].Children[s].GetComponent<SpriteRenderer>()!.Color));
            // Sprite orders 0 to 3 keep overlapping fighters in a fixed sequence, and 101 puts
            // child 3 above all four bodies.
            Assert.Equal(n, f.GetComponent<SpriteRenderer>()!.Order);
            Assert.Equal(101, f.Children[3].GetComponent<SpriteRenderer>()!.Order);
        }

        var fighter = ctl._GlassObjects2[1]!;
        fighter.SetActive(true);
        // The fighter's parts, size and place are checked after it has been switched on and has
        // run a frame, so its script has had the chance to set them.
        scene.Step(1 / 30f);
        var script = fighter.GetComponent<SmallGlassArenaScript>()!;
        Assert.All(script._ArenaParts, p => Assert.True(p!.ActiveSelf));
        Assert.Equal(ArenaScreen.FighterRadius, fighter.GetComponent<CircleCollider>()!.WorldRadius, 0.001f);
        // Player 1 starts up and to the right, on the same side as its button.
        Assert.Equal(new Vector2(1.74f, 2.1f), new Vector2(fighter.Position.X, fighter.Position.Y));
        Assert.True(script._WormsEffect!.Loop);
        Assert.Equal(5.61f, script._WormsEffect.StartLifetime);
        // A classic glass made from the same template never shows them.
        Assert.All(ctl._GlassTemplate!.GetComponent<SmallGlassArenaScript>()!._ArenaParts, p => Assert.False(p!.ActiveSelf));
    }

    [Fact]
    public void The_players_mixes_bring_each_players_part_of_the_arena_music_forward()
    {
        var mixer = new AudioMixer();
        // The clips can be silent because the test reads the mixes' volume values and renders no
        // sound.
        var silence = new float[96];
        var parts = new List<AudioLayer> { new(new AudioClip(ClipNames.ArenaBase, silence), "ArenaBase") };
        for (var p = 0; p < 4; p++) parts.Add(new AudioLayer(new AudioClip(ClipNames.ArenaPlayerPart(p), silence), "Part" + p));
        var mixes = ArenaScreen.PlayerMixes(mixer, new AudioClip(ClipNames.MusicArena, parts));
        Assert.Equal(5, mixes.Count);
        // Mix 0 is the neutral one: 0 dB leaves every player's part at its own level.
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(0, mixes[0].Values[AudioMixer.VolumeParameter("Part" + p)]));
        for (var p = 0; p < 4; p++)
            for (var q = 0; q < 4; q++)
            {
                // Mixes are shifted by one against players, as index 0 is neutral. In mix 3,
                // player 2's part lies above 0 dB and parts 0, 1 and 3 lie below it.
                var v = mixes[p + 1].Values[AudioMixer.VolumeParameter("Part" + q)];
                Assert.True(q == p ? v > 0 : v < 0, $"mix of player {p}: part {q} at {v} dB");
            }
        // The base layer has no entry in any mix, so switching between players leaves its volume
        // alone.
        Assert.All(mixes, m => Assert.DoesNotContain(AudioMixer.VolumeParameter("ArenaBase"), m.Values.Keys));
    }

    [Fact]
    public void The_sound_librarys_arena_mixes_are_the_players_mixes_when_it_made_them()
    {
        var lib = new ContentLibrary();
        var mixer = new AudioMixer();
        // The snapshots must be in the library before the scene is built, and come from the mixer
        // that is handed to the scene below.
        foreach (var name in MixNames.PlayersMusicOn) lib.Snapshots[name] = mixer.CreateSnapshot(name);
        var scene = MainScene.Build(new SceneServices { Seed = 1, Store = new MemoryStore(), Log = new ErrorLog { Output = null }, Mixer = mixer }, lib);
        var ctl = scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
        Assert.Equal(MixNames.PlayersMusicOn, ctl._PlayersMusicOn.Select(m => m.Name));
        // Compares identity, not just names: a scene that made its own mixes under the same names
        // would fail here.
        Assert.All(ctl._PlayersMusicOn, m => Assert.Same(lib.Snapshots[m.Name], m));
    }
}
