using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Removes a short-lived effect object a while after it first ran.</summary>
public class DestroyingEffects : Behaviour
{
    /// <summary>Seconds of game time; 0 means 1.5.</summary>
    public float _DestroyTime;

    public override void OnFirstActivation()
    {
        if (_DestroyTime == 0) _DestroyTime = 1.5f;
        Scene?.Destroy(Owner, _DestroyTime);
    }

    protected override bool Reusable => GetType() == typeof(DestroyingEffects);

    protected override void ResetAsCopyOf(Component template)
    {
        _DestroyTime = ((DestroyingEffects)template)._DestroyTime;
        base.ResetAsCopyOf(template);
    }
}
