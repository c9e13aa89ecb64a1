using System.Numerics;
using Huedrop.Content;
using Huedrop.Engine;

namespace Huedrop.Desktop.Testing;

/// <summary>
/// A scene for checking the host from outside (hidden option <c>--scene probe</c>): a pressable target in
/// the middle and the four corner seat buttons, each reporting its pointer moments, and a reporter of
/// every touch that begins or ends. Lines go to standard output as "probe: …".
/// </summary>
static class ProbeScene
{
    public const string Name = "probe";

    public static void Register(SceneDirector director, Startup startup) =>
        director.Register(Name, () => Build(startup));

    static Scene Build(Startup startup)
    {
        var services = startup.Services;
        var scene = new Scene(Name, services);
        var square = startup.BootArt[BootScene.Square];

        Target(scene, square, "Target", new Vector2(0, 0), new Color(0.3f, 0.6f, 1f));
        // The seats' corners: 0 top left, 1 top right, 2 bottom left, 3 bottom right.
        Target(scene, square, "PlayerButton0", new Vector2(-4, 8), new Color(0.24f, 0.55f, 1f));
        Target(scene, square, "PlayerButton1", new Vector2(4, 8), new Color(1f, 0.3f, 0.37f));
        Target(scene, square, "PlayerButton2", new Vector2(-4, -8), new Color(0.24f, 0.84f, 0.48f));
        Target(scene, square, "PlayerButton3", new Vector2(4, -8), new Color(1f, 0.82f, 0.24f));

        scene.Create("Touches").AddComponent(new TouchProbe());
        return scene;
    }

    static readonly AudioClip Beep = MakeBeep();

    static AudioClip MakeBeep()
    {
        const int frames = AudioClip.DefaultRate / 5;
        var samples = new float[2 * frames];
        for (var i = 0; i < frames; i++)
        {
            var fade = 1f - (float)i / frames;
            var v = 0.4f * fade * MathF.Sin(2 * MathF.PI * 660 * i / AudioClip.DefaultRate);
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return new AudioClip("probe-beep", samples);
    }

    static void Target(Scene scene, Sprite sprite, string name, Vector2 at, Color color)
    {
        var o = scene.Create(name);
        o.LocalPosition = new Vector3(at, 0);
        o.LocalScale = new Vector2(8f, 8f);
        o.AddComponent(new SpriteRenderer { Sprite = sprite, Color = color });
        o.AddComponent(new BoxCollider { Size = sprite.Size });
        // A press beeps, so a recording shows that sound reaches the device.
        o.AddComponent(new SoundSource { Clip = Beep });
        o.AddComponent(new PressProbe());
        var label = scene.Create(name + "Label");
        label.LocalPosition = new Vector3(at, 0);
        label.AddComponent(new TextLabel { Text = name, Size = 0.35f, Order = 1 });
    }
}
