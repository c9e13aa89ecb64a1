using Huedrop.Engine;

namespace Huedrop.Desktop.Testing;

/// <summary>Reports the pointer moments its object receives, and plays its object's sound on a press.</summary>
sealed class PressProbe : Behaviour
{
    public override void OnPointerPress()
    {
        Console.Out.WriteLine($"probe: press {Owner.Name} frame {Time.FrameCount}");
        GetComponent<SoundSource>()?.Play();
    }

    public override void OnPointerRelease() =>
        Console.Out.WriteLine($"probe: release {Owner.Name} frame {Time.FrameCount}");
}
