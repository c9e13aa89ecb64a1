using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Huedrop.Engine;

/// <summary>The per-frame moments a behaviour type has code for.</summary>
[Flags]
internal enum BehaviourHooks : byte
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    Gui = 4,
    ContactBegin = 8,
    OverlapBegin = 16,
    OverlapContinue = 32,
    OverlapEnd = 64,
}

/// <summary>
/// Which per-frame moments each behaviour type overrides, looked up once per type: the scene's frame
/// loops and the physics reports reach only the behaviours that have code for their moment, instead of
/// calling empty ones.
/// </summary>
internal static class BehaviourHookTable
{
    // Scenes may be built on a loading thread while another runs.
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Known = new();

    public static BehaviourHooks Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (Known.TryGetValue(type, out var hooks)) return hooks;
        hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.OnFrame))) hooks |= BehaviourHooks.Frame;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) hooks |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, nameof(Behaviour.OnGui))) hooks |= BehaviourHooks.Gui;
        if (Overrides(type, nameof(Behaviour.OnContactBegin), typeof(Contact))) hooks |= BehaviourHooks.ContactBegin;
        if (Overrides(type, nameof(Behaviour.OnOverlapBegin), typeof(Collider))) hooks |= BehaviourHooks.OverlapBegin;
        if (Overrides(type, nameof(Behaviour.OnOverlapContinue), typeof(Collider))) hooks |= BehaviourHooks.OverlapContinue;
        if (Overrides(type, nameof(Behaviour.OnOverlapEnd), typeof(Collider))) hooks |= BehaviourHooks.OverlapEnd;
        Known[type] = hooks;
        return hooks;
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, params Type[] parameters)
    {
        // A moment that cannot be found is counted as overridden: calling an empty one costs only time.
        try
        {
            var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, parameters);
            return method is null || method.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
