using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Attached to a state of a creature's state machine: blinks at random intervals unless "NoBlink" is set.</summary>
public class WormAutoBlink : StateBehaviour
{
    public const float _BlinkMinTime = 1;
    public const float _BlinkMaxTime = 10;
    public float _BlinkTimer;
    public readonly string[] _BlinkTriggers = ["Blink1", "Blink2"];

    public override void OnStateUpdate(AnimationStateMachine machine)
    {
        var scene = machine.Scene;
        if (scene is null || machine.GetBool("NoBlink")) return;
        if (_BlinkTimer <= 0)
        {
            var r = scene.Random.Range(0, 101);
            machine.SetTrigger(r > 80 ? _BlinkTriggers[1] : _BlinkTriggers[0]);
            _BlinkTimer = scene.Random.Range(_BlinkMinTime, _BlinkMaxTime);
        }
        else
        {
            _BlinkTimer -= scene.Clock.DeltaTime;
        }
    }
}
