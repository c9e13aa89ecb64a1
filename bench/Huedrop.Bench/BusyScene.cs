/*
 * Builds a scene in which the sprites and labels change as it runs, over a fixed backdrop. Build
 * gives each changing object a drawing component and then a Mover or Counter, which looks that
 * component up once in OnCreate and updates the object in OnFrame. Both work from the clock or
 * frame count plus their own offsets, so no animation state carries over between frames.
 */
using System.Numerics;
using Huedrop.Content;
using Huedrop.Engine;

namespace Huedrop.Bench;

/// <summary>
/// The benchmark's scene: 150 sprites that drift, turn and change tint every frame, and four labels
/// whose text changes every frame (texts made up front, so the scene itself allocates nothing).
/// </summary>
static class BusyScene
{
    public const string Name = "bench-busy";
    public const int Sprites = 150;

    public static Scene Build(Startup startup)
    {
        var scene = new Scene(Name, startup.Services);
        var art = startup.BootArt;
        var back = scene.Create("Backdrop");
        back.LocalScale = new Vector2(10.2f, 10.2f);
        back.AddComponent(new SpriteRenderer { Sprite = art[BootScene.Backdrop], Order = -10 });
        string[] kinds = [BootScene.Drop, BootScene.Square, BootScene.BarFill];
        for (var i = 0; i < Sprites; i++)
        {
            var o = scene.Create("Mover" + i);
            // Neighbouring sprites differ in art (i % 3) and order (0 to 6), all between the
            // backdrop at -10 and the labels at 20.
            o.AddComponent(new SpriteRenderer { Sprite = art[kinds[i % kinds.Length]], Order = i % 7 });
            o.AddComponent(new Mover { Phase = i * 0.37f, Speed = 0.5f + (i % 11) * 0.1f });
        }
        for (var i = 0; i < 4; i++)
        {
            var o = scene.Create("Counter" + i);
            o.LocalPosition = new Vector3(0, 6 - 4 * i, 0);
            o.AddComponent(new TextLabel { Text = "", Size = 0.6f, Outline = i % 2 == 0, Order = 20 });
            o.AddComponent(new Counter { Offset = i * 250 });
        }
        return scene;
    }
}

/// <summary>Drifts on a Lissajous path, turns and cycles its tint.</summary>
sealed class Mover : Behaviour
{
    public float Phase;
    public float Speed = 1;
    SpriteRenderer? _renderer;

    public override void OnCreate() => _renderer = GetComponent<SpriteRenderer>();

    public override void OnFrame()
    {
        var t = Time.Time * Speed + Phase;
        // Sines bound the path to ±4.6 across and ±8.6 up, however long the run lasts.
        Owner.LocalPosition = new Vector3(4.6f * MathF.Sin(t * 1.3f), 8.6f * MathF.Sin(t * 0.7f + Phase), 0);
        Owner.LocalRotation = t * 57.3f;
        Owner.LocalScale = new Vector2(1 + 0.4f * MathF.Sin(t * 2));
        // Shifts of 2.1 and 4.2 set the channels about a third of a cycle apart; alpha stays
        // between 0.2 and 1.
        if (_renderer is not null)
            _renderer.Color = new Color(0.5f + 0.5f * MathF.Sin(t), 0.5f + 0.5f * MathF.Sin(t + 2.1f), 0.5f + 0.5f * MathF.Sin(t + 4.2f), 0.6f + 0.4f * MathF.Sin(t * 0.5f));
    }
}

/// <summary>Shows a new number every frame.</summary>
sealed class Counter : Behaviour
{
    static readonly string[] Texts = MakeTexts();
    public int Offset;
    TextLabel? _label;

    static string[] MakeTexts()
    {
        var texts = new string[1000];
        for (var i = 0; i < texts.Length; i++) texts[i] = "Score " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public override void OnCreate() => _label = GetComponent<TextLabel>();

    public override void OnFrame()
    {
        // The remainder wraps the index into the table: offset 750 at frame 800 gives 1550 % 1000,
        // "Score 0550".
        if (_label is not null) _label.Text = Texts[(int)((Time.FrameCount + Offset) % Texts.Length)];
    }
}
