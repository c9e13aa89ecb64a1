using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The first scene: the game's rainbow title (the start screen's own) over a dark backdrop, a progress bar
/// that follows the load of the main scene, and the boot loader that starts that load. Its few sprites live
/// in their own small catalogue so they can be painted in a moment, before the main art.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public const string Backdrop = "boot-backdrop";
    public const string BarFrame = "boot-bar-frame";
    public const string BarFill = "boot-bar-fill";
    public const string Drop = "boot-drop";
    public const string Square = "boot-square";
    public const string Logo = "boot-logo";

    // The four player colours, so the boot screen already looks like the game.
    static readonly SKColor[] DropColours = [new(0x3D, 0x8B, 0xFF), new(0xFF, 0x4D, 0x5E), new(0x3D, 0xD6, 0x7A), new(0xFF, 0xD1, 0x3D)];

    /// <summary>The one text the boot screen shows.</summary>
    public const string Caption = "Loading…";

    const float BarWidth = 6.4f;
    const float BarHeight = 0.36f;

    /// <summary>Adds the boot screen's sprites to <paramref name="art"/>.</summary>
    public static void AddSprites(SpriteCatalog art)
    {
        art.Add(Backdrop, 1.08f, 1.92f, static c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1.92f),
                [new SKColor(0x1B, 0x1F, 0x3A), new SKColor(0x08, 0x09, 0x14)], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(0, 0, 1.08f, 1.92f, p);
        });
        art.Add(BarFrame, BarWidth + 0.12f, BarHeight + 0.12f, static c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30) };
            c.DrawRoundRect(0, 0, BarWidth + 0.12f, BarHeight + 0.12f, (BarHeight + 0.12f) / 2, (BarHeight + 0.12f) / 2, p);
        });
        art.Add(BarFill, BarWidth, BarHeight, static c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(BarWidth, 0),
                [DropColours[0], DropColours[2], DropColours[3], DropColours[1]], SKShaderTileMode.Clamp);
            using var p = new SKPaint { IsAntialias = true, Shader = shader };
            c.DrawRoundRect(0, 0, BarWidth, BarHeight, BarHeight / 2, BarHeight / 2, p);
        }, pivot: new Vector2(0, 0.5f));
        art.Add(Drop, 0.7f, 0.7f, static c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawCircle(0.35f, 0.35f, 0.33f, p);
        });
        art.Add(Square, 0.2f, 0.2f, static c => c.Clear(SKColors.White));
        CommonArt.AddLogo(art, Logo);
    }

    /// <summary>Builds the boot scene from sprites of <paramref name="art"/> (see <see cref="AddSprites"/>).</summary>
    public static Scene Build(SceneServices services, SpriteCatalog art)
    {
        var scene = new Scene(Name, services);

        var back = scene.Create("Backdrop");
        back.LocalScale = new Vector2(10.2f, 10.2f);
        back.AddComponent(new SpriteRenderer { Sprite = art[Backdrop], Order = -100 });

        var drops = scene.Create("Drops");
        drops.LocalPosition = new Vector3(0, 3.3f, 0);
        for (var i = 0; i < DropColours.Length; i++)
        {
            var d = scene.Create("Drop" + i, drops);
            d.LocalPosition = new Vector3((i - 1.5f) * 0.95f, 0, 0);
            var c = DropColours[i];
            d.AddComponent(new SpriteRenderer { Sprite = art[Drop], Color = Color.FromBytes(c.Red, c.Green, c.Blue) });
        }

        var title = scene.Create("Title");
        title.LocalPosition = new Vector3(0, 1.0f, 0);
        title.AddComponent(new SpriteRenderer { Sprite = art[Logo], Order = 10 });

        var caption = scene.Create("Caption");
        caption.LocalPosition = new Vector3(0, -2.6f, 0);
        caption.AddComponent(new TextLabel { Text = Caption, Size = 0.45f, Bold = false, Color = new Color(1, 1, 1, 0.7f), Order = 10 });

        var bar = scene.Create("LoadingBar");
        bar.LocalPosition = new Vector3(0, -1.6f, 0);
        bar.AddComponent(new SpriteRenderer { Sprite = art[BarFrame], Order = 1 });
        var fill = scene.Create("Fill", bar);
        fill.LocalPosition = new Vector3(-BarWidth / 2, 0, 0);
        fill.AddComponent(new SpriteRenderer { Sprite = art[BarFill], Order = 2 });
        bar.AddComponent(new LoadingBar());

        scene.Create("Loader").AddComponent(new LoadScenes());
        return scene;
    }
}
