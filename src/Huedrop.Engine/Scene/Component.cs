using System.Diagnostics.CodeAnalysis;

namespace Huedrop.Engine;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>: a behaviour, a renderer, a collider, a sound source.
/// Components are copied field by field when their object's template is copied.
/// </summary>
// The template copier reads every component's fields and makes fresh instances of it; this keeps both
// for every component type in an ahead-of-time or trimmed build, and the public methods the scene looks at
// to learn which moments a behaviour type has code for.
[DynamicallyAccessedMembers(TemplateCopier.Kept | DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    bool _enabled = true;

    /// <summary>Which of the scene's own kinds this is: the per-step walks over components test this instead of casting.</summary>
    internal readonly ComponentKind Role;

    protected Component() { }

    private protected Component(ComponentKind kind) => Role = kind;

    /// <summary>The object this component is attached to; set when it is added.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The scene the owner lives in, or null for a template that is not in a scene.</summary>
    public Scene? Scene => Owner?.Scene;

    /// <summary>
    /// Whether the component takes part. A disabled behaviour receives no moment but its creation;
    /// a disabled renderer is not drawn; a disabled collider has no body in the world.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>True while the component is enabled and its object is on in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is { Exists: true, ActiveInHierarchy: true };

    /// <summary>Shortcut for the owner's other components.</summary>
    public T? GetComponent<T>() where T : class => Owner?.GetComponent<T>();

    /// <summary>Called after <see cref="Enabled"/> changed.</summary>
    protected virtual void OnEnabledChanged() { }

    /// <summary>The owner's on-in-hierarchy state changed (switched on or off, or a parent was).</summary>
    internal virtual void HierarchyActiveChanged(bool active) { }

    /// <summary>Called on the fresh copy after a template copy, before any moment; reset runtime state here.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>
    /// Whether a copy of this type can be made fresh again in place (<see cref="ResetAsCopyOf"/>), so that a
    /// template whose every component can is copied from the scene's pool (<see cref="Scene.CopyPooled"/>).
    /// </summary>
    protected internal virtual bool Reusable => false;

    /// <summary>
    /// A pooled copy taken again: makes this component exactly what a fresh copy of <paramref name="template"/>
    /// (a component of this same type) is after <see cref="OnCopied"/>, keeping only buffers it made for itself.
    /// Only called where <see cref="Reusable"/> is true; an override sets its own fields, then calls the base.
    /// </summary>
    protected internal virtual void ResetAsCopyOf(Component template) => _enabled = template._enabled;

    /// <summary>A spare copy made ahead for the pool: makes now the buffers a copy would make when it is first used.</summary>
    protected internal virtual void PrepareSpare() { }

    /// <summary>Called when the owner is destroyed (at the end of the frame).</summary>
    internal virtual void Destroyed() { }

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
