/*
 * Checks that loading the main scene does its costly work on the loading thread and leaves almost
 * nothing for the frame that swaps the scene in. The test notes the clips and the art version
 * after the preparation, lets Director.Update do the swap, then compares. Reachable walks the live
 * object graph by reflection to find the sprites and clips the scene holds, and Labels gathers its
 * texts, so new art is covered without being listed here.
 */
using System.Collections;
using System.Reflection;
using Huedrop.Engine;

namespace Huedrop.Content.Tests;

public class StartupTests
{
    [Fact]
    public void The_loading_thread_makes_everything_the_main_scene_uses_and_after_the_swap_only_a_typed_glyph_is_painted()
    {
        var services = new SceneServices { Store = new MemoryStore(), Seed = 1, Log = new ErrorLog { Output = null } };
        var startup = new Startup(services) { PixelsPerUnit = 20 };
        var director = services.Director;
        var library = startup.Library;

        var load = director.LoadSceneAsync(MainScene.Name);
        director.WaitForPreparation();
        // Prepared is not loaded: the swap waits for Update on the calling thread.
        Assert.False(load.IsDone);
        // The sound library made exactly the declared clips.
        Assert.Equal(ContentManifest.Clips.Order(StringComparer.Ordinal), library.Clips.Keys.Order(StringComparer.Ordinal));
        // Both are taken before the swap, as the state that later checks compare with.
        var clipsBefore = library.Clips.Values.ToHashSet();
        var versionBefore = startup.ArtVersion;

        director.Update();
        Assert.True(load.IsDone);
        var scene = director.Current!;
        scene.Step(1 / 60f);

        Assert.Equal(0, startup.PaintsAtSwap);
        Assert.Equal(versionBefore + 1, startup.ArtVersion);
        Assert.True(clipsBefore.SetEquals(library.Clips.Values), "clips were made or replaced at the swap");

        var (sprites, clips) = Reachable(scene);
        // The walk reaches every screen, the arena's art included (the part once painted late).
        Assert.Contains(library.Sprites[ArenaArt.Ring], sprites);
        Assert.Contains(library.Sprites[ClassicArt.GlassBase], sprites);
        var atlas = startup.MainAtlas!;
        foreach (var s in sprites)
        {
            // A second sprite under the same name would fail here, even if it looked alike.
            Assert.Same(library.Sprites[s.Name], s);
            // On texture 0 the rectangle must have an area and be smaller than the whole texture
            // in at least one direction: (0, 0)–(1, 1) counts as not packed, (0.25, 0)–(0.5, 1) as
            // packed. Other numbers must be among the atlas's extra textures.
            var packed = s.Texture == 0
                ? s.U1 > s.U0 && s.V1 > s.V0 && (s.U1 - s.U0 < 1 || s.V1 - s.V0 < 1)
                : s.Texture <= atlas.ExtraTextures.Count;
            Assert.True(packed, $"{s.Name} was not painted by the preparation: texture {s.Texture} ({s.U0}, {s.V0})–({s.U1}, {s.V1})");
        }
        Assert.NotEmpty(clips);
        foreach (var c in clips)
            Assert.True(clipsBefore.Contains(c), $"clip {c.Name} is not one the preparation made");

        // Every text the screens show is in the prepared glyphs; the one thing painted later is a
        // character a player types that the atlas lacks, once.
        foreach (var label in Labels(scene))
            foreach (var set in new[] { atlas.Regular, atlas.Bold })
                set.Measure(label);
        // Each text was measured in both weights, and a glyph missing from the atlas would have
        // raised a count.
        Assert.Equal((0, 0), (atlas.Regular.LateCount, atlas.Bold.LateCount));
        atlas.NewFrame!();
        atlas.Regular.TryGet("Ł", out _);
        atlas.Regular.TryGet("Ł", out _);
        // Two lookups but one late glyph: the second finds what the first painted, and the bold
        // set is untouched.
        Assert.Equal((1, 0), (atlas.Regular.LateCount, atlas.Bold.LateCount));
    }

    /// <summary>
    /// Inactive objects are included, so screens that are hidden at the start count too.
    /// </summary>
    static IEnumerable<string> Labels(Scene scene)
    {
        foreach (var root in scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<TextLabel>() is { } label && label.Text.Length > 0) yield return label.Text;
    }

    // Every sprite and clip the scene can reach from its objects: components, templates kept in
    // fields, collections and the captures of delegates (timeline tweens, label measures).
    static (HashSet<Sprite> Sprites, HashSet<AudioClip> Clips) Reachable(Scene scene)
    {
        var sprites = new HashSet<Sprite>();
        var clips = new HashSet<AudioClip>();
        // Compares by reference, which ends the walk on cycles and still visits two distinct
        // objects that count as equal.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!seen.Add(o)) continue;
            switch (o)
            {
                case Sprite s: sprites.Add(s); continue;
                case AudioClip c: clips.Add(c); continue;
                // The walk must stop at these: going into the library would reach its whole stock
                // and prove nothing about what the scene uses.
                case string or Scene or SceneServices or ContentLibrary or SpriteCatalog or AudioMixer or Atlas: continue;
                // The target of a lambda with captures is the object that holds them, so its
                // fields are walked in turn.
                case Delegate d:
                    foreach (var one in d.GetInvocationList())
                        if (one.Target is { } target) stack.Push(target);
                    continue;
                case Array a when a.GetType().GetElementType()!.IsPrimitive: continue;
                case IEnumerable items:
                    foreach (var item in items)
                        if (item is not null) stack.Push(item);
                    // A framework collection ends with its items; a collection type of the game's
                    // own may hold more in its fields.
                    if (!IsOurs(o.GetType())) continue;
                    break;
            }
            var type = o.GetType();
            // Dictionary entries are a framework type, which the check below would drop, so key
            // and value are taken out first.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            {
                foreach (var name in new[] { "Key", "Value" })
                    if (type.GetProperty(name)!.GetValue(o) is { } v) stack.Push(v);
                continue;
            }
            if (!IsOurs(type)) continue;
            // Goes up the base types one by one, because reflection does not return a base class's
            // private fields from the derived type.
            for (var t = type; t is not null && IsOurs(t); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.GetValue(o) is { } v) stack.Push(v);
        }
        return (sprites, clips);
    }

    /// <summary>
    /// Goes by assembly name, which keeps the walk out of the framework's internals.
    /// </summary>
    static bool IsOurs(Type t) => t.Assembly.GetName().Name!.StartsWith("Huedrop.", StringComparison.Ordinal);
}
