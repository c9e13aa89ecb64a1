using Huedrop.Engine;

namespace Huedrop.Desktop.Testing;

/// <summary>Reports the pointer moments its object receives.</summary>
sealed class PressProbe : Behaviour
{
    public override void OnPointerPress() =>
        Console.Out.WriteLine($"probe: press {Owner.Name} frame {Time.FrameCount}");

    public override void OnPointerRelease() =>
        Console.Out.WriteLine($"probe: release {Owner.Name} frame {Time.FrameCount}");
}
