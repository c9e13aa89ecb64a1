using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Huedrop.Engine;

/// <summary>
/// Deep copy of an object tree: every object, every component with its field values. References that
/// point inside the copied tree (objects or components) are turned to the copy's parts; lists and arrays
/// are copied so a copy never shares one with its template; everything else (sprites, clips, the
/// controller outside the tree) is shared.
/// </summary>
/// <remarks>
/// Works without run-time code generation: fields are read through the annotation on
/// <see cref="Component"/>, and a copy's lists come from a fresh instance of the component, whose field
/// initialisers make new lists of the right types (creating a <c>List&lt;T&gt;</c> from its type alone
/// fails in an ahead-of-time build). So a component's list fields need an initialiser, and a list held
/// in an <c>object</c> field or inside another list or array cannot be copied.
/// </remarks>
static class TemplateCopier
{
    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    sealed record Layout(FieldInfo[] Fields, bool HasLists);

    static readonly ConcurrentDictionary<Type, Layout> Layouts = new();

    public static SceneObject Copy(SceneObject template)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CloneTree(template, null, objects, components);
        foreach (var (_, copy) in components) Remap(copy, objects, components);
        foreach (var (_, copy) in components) copy.OnCopied();
        return root;
    }

    static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        o.SetActiveSelfRaw(src.ActiveSelf);
        o.SetTransformRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        objects[src] = o;
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            o.AddComponentRaw(cc);
            components[c] = cc;
        }
        parent?.AttachChildRaw(o);
        foreach (var ch in src.Children) CloneTree(ch, o, objects, components);
        return o;
    }

    static void Remap(Component c, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var type = c.GetType();
        var layout = LayoutOf(type);
        // Only a component with list fields needs one: its lists become the copy's.
        var fresh = layout.HasLists ? Activator.CreateInstance(type) : null;
        foreach (var f in layout.Fields)
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            var target = fresh is not null && IsList(v.GetType()) ? FreshList(f, v, fresh) : null;
            f.SetValue(c, MapValue(v, target, objects, components));
        }
    }

    static IList FreshList(FieldInfo f, object template, object fresh)
    {
        if (f.GetValue(fresh) is IList list && list.GetType() == template.GetType() && !ReferenceEquals(list, template))
        {
            list.Clear();
            return list;
        }
        throw new NotSupportedException($"{f.DeclaringType?.Name}.{f.Name}: a list field copied with a template needs an initialiser that makes a new list of its own type");
    }

    /// <summary>The copy's value for a template field's value: references into the template point into the copy.</summary>
    /// <param name="v">The template's value.</param>
    /// <param name="listTarget">For a list: the empty list of the same type that becomes its copy.</param>
    /// <param name="objects">Template objects to their copies.</param>
    /// <param name="components">Template components to their copies.</param>
    static object? MapValue(object v, IList? listTarget, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (v)
        {
            case SceneObject o: return objects.TryGetValue(o, out var no) ? no : o;
            case Component k: return components.TryGetValue(k, out var nk) ? nk : k;
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (NeedsElementMap(a.GetType().GetElementType()!))
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(MapValue(e, null, objects, components), i);
                    }
                return copy;
            }
            case IList l when IsList(v.GetType()):
            {
                var copy = listTarget ?? throw new NotSupportedException($"a {v.GetType().Name} held in an object field or inside another list or array cannot be copied with a template");
                var map = NeedsElementMap(v.GetType().GetGenericArguments()[0]);
                foreach (var e in l) copy.Add(map && e is not null ? MapValue(e, null, objects, components) : e);
                return copy;
            }
            default: return v;
        }
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static bool NeedsElementMap(Type t) => t == typeof(object) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.IsArray || IsList(t);

    static Layout LayoutOf([DynamicallyAccessedMembers(Kept)] Type type)
    {
        if (Layouts.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        var hasLists = false;
        for (var x = type; x is not null && x != typeof(object); x = BaseOf(x))
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains("<Owner>", StringComparison.Ordinal)) continue;
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft.IsArray || IsList(ft) || ft == typeof(object))
                    list.Add(f);
                hasLists |= IsList(ft);
            }
        return Layouts.GetOrAdd(type, new Layout([.. list], hasLists));
    }

    // Every class between a component type and Component is a component type too, so the annotation on
    // Component keeps its fields as well.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "The base of a Component subclass is Component or another subclass, both annotated.")]
    [return: DynamicallyAccessedMembers(Kept)]
    static Type? BaseOf([DynamicallyAccessedMembers(Kept)] Type type) => type.BaseType;
}
