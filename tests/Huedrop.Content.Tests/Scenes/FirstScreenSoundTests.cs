using System.Collections;
using System.Reflection;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>What the start screen and the menu can play is what the start-up makes before them.</summary>
public class FirstScreenSoundTests
{
    [Fact]
    public void Every_clip_the_start_screen_and_the_menu_hold_is_one_made_before_them()
    {
        var f = new MenuSceneFixture(library: Library(_ => { }));
        var ctl = f.Control;
        var held = new HashSet<string>();
        foreach (var root in ctl._Scene_Start.Concat(ctl._Scene_Menu).OfType<SceneObject>())
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.Components)
                    Collect(c, held);
        // The one music player opens the start screen with its own tune; the menu asks for its entry.
        Assert.Equal(MusicIndex.None, GameControl.MusicOf(PageCode.Start));
        held.Add(ctl._Music!.Clip!.Name);
        held.Add(ctl._MusicClips[GameControl.MusicOf(PageCode.Menu)].Name);

        Assert.Contains(ClipNames.ButtonPress, held);
        Assert.Contains(ClipNames.TitleTap, held);
        Assert.Empty(held.Except(SoundLibrary.FirstScreenClips));
    }

    [Fact]
    public void Tapping_through_the_start_screen_into_the_menu_needs_no_later_sound_and_a_mode_asks_for_its_own()
    {
        var needed = new List<string>();
        var f = new MenuSceneFixture(library: Library(needed.Add));
        var buffer = new float[2 * 800];
        void Play(float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                f.Step();
                f.Mixer.Render(buffer);
            }
        }

        Play(0.5f);
        f.Tap(f.Screen("Mascot").FindDescendant("Body")!);
        Play(0.5f);
        f.Tap(f.Button(MenuButtonNumber.Menu));
        Play(2);
        Assert.Equal(PageCode.Menu, f.Control._GamePage);
        Assert.Empty(needed);

        f.Tap(f.Button(MenuButtonNumber.Classic));
        Play(1);
        Assert.Contains(ClipNames.MusicClassic, needed);
    }

    // Every clip pending, the first screens' made; reading another says which and then finds it silent.
    static ContentLibrary Library(Action<string> needed)
    {
        var lib = new ContentLibrary();
        foreach (var name in ClipNames.All)
        {
            var clip = AudioClip.Pending(name, c =>
            {
                needed(c.Name);
                c.PublishSilence("not made in this test");
            });
            if (SoundLibrary.FirstScreenClips.Contains(name)) clip.Publish(new AudioClip(name, new float[2 * 4800]));
            lib.Clips[name] = clip;
        }
        // As at start-up: the mixes come with the sounds, so building the arena reads none of its music.
        SoundLibrary.AttachMixer(lib, new AudioMixer());
        return lib;
    }

    // The clips a component holds itself: its fields, and collections or structs of them (not other objects).
    static void Collect(object o, HashSet<string> into)
    {
        for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Value(field.GetValue(o), into);
    }

    static void Value(object? v, HashSet<string> into)
    {
        switch (v)
        {
            case null or string: return;
            case AudioClip clip: into.Add(clip.Name); return;
            case IEnumerable items when v.GetType().IsGenericType || v is Array:
                foreach (var item in items)
                    if (item is not null && (item is AudioClip || item.GetType().IsValueType)) Value(item, into);
                return;
        }
        if (v.GetType().IsValueType && !v.GetType().IsPrimitive) Collect(v, into);
    }
}
