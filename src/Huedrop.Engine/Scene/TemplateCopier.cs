using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Huedrop.Engine;

/// <summary>
/// Deep copy of an object tree: every object, every component with its field values. References that
/// point inside the copied tree (objects or components) are turned to the copy's parts; lists and arrays
/// are copied so a copy never shares one with its template; everything else (sprites, clips, the
/// controller outside the tree) is shared.
/// </summary>
static class TemplateCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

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
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            f.SetValue(c, MapValue(v, objects, components));
        }
    }

    static object? MapValue(object v, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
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
                        if (e is not null) copy.SetValue(MapValue(e, objects, components), i);
                    }
                return copy;
            }
            case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), l.Count)!;
                var map = NeedsElementMap(v.GetType().GetGenericArguments()[0]);
                foreach (var e in l) copy.Add(map && e is not null ? MapValue(e, objects, components) : e);
                return copy;
            }
            default: return v;
        }
    }

    static bool NeedsElementMap(Type t) => t == typeof(object) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains("<Owner>", StringComparison.Ordinal)) continue;
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft.IsArray
                    || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object))
                    list.Add(f);
            }
        return list.ToArray();
    });
}
