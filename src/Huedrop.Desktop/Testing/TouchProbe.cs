using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Desktop.Testing;

/// <summary>Reports every touch that begins or ends, with its id, point and the object under it, and how many touches there are then.</summary>
sealed class TouchProbe : Behaviour
{
    public override void OnFrame()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is not (TouchPhase.Began or TouchPhase.Ended or TouchPhase.Cancelled)) continue;
            var hit = Owner.Scene!.Physics.OverlapPoint(Owner.Scene.Camera.ScreenToWorld(t.Position));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"probe: touch {t.Phase.ToString().ToLowerInvariant()} id {t.Id} at {t.Position.X:0} {t.Position.Y:0} on {hit?.Owner.Name ?? "-"} count {Input.TouchCount} frame {Time.FrameCount}"));
        }
    }
}
