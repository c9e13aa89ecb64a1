using System.Numerics;
using System.Reflection;
using Huedrop.Engine;

namespace Huedrop.Desktop;

/// <summary>
/// Finds on-screen objects the way a player sees them: active objects by name, or by a button behaviour
/// (named by its type, e.g. "TouchButton" or "StartUpButton") and its <c>_ButtonNumber</c>, and the
/// design-screen point a finger would press: the centre of the object's collider.
/// </summary>
static class ObjectLocator
{
    static readonly Dictionary<Type, FieldInfo?> NumberFields = [];

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public static SceneObject? ByName(Scene scene, string name) => scene.Find(name);

    /// <summary>The first active object carrying an enabled <paramref name="typeName"/> whose <c>_ButtonNumber</c> is <paramref name="number"/>.</summary>
    public static SceneObject? ByButton(Scene scene, string typeName, int number)
    {
        foreach (var root in scene.Roots)
        {
            var found = Search(root, typeName, number);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? Search(SceneObject o, string typeName, int number)
    {
        if (!o.ActiveSelf || !o.Exists) return null;
        foreach (var c in o.Components)
        {
            if (c.GetType().Name != typeName || !c.Enabled) continue;
            if (ButtonNumber(c) == number) return o;
        }
        foreach (var child in o.Children)
        {
            var found = Search(child, typeName, number);
            if (found is not null) return found;
        }
        return null;
    }

    static int? ButtonNumber(Component c)
    {
        var type = c.GetType();
        if (!NumberFields.TryGetValue(type, out var field))
        {
            field = type.GetField("_ButtonNumber", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (field is not null && field.FieldType != typeof(int)) field = null;
            NumberFields[type] = field;
        }
        return field?.GetValue(c) is int n ? n : null;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object that <paramref name="match"/> accepts, in scene order.</summary>
    public static T? First<T>(Scene scene, Func<T, bool> match) where T : Component
    {
        foreach (var root in scene.Roots)
        {
            var found = First(root, match);
            if (found is not null) return found;
        }
        return null;
    }

    static T? First<T>(SceneObject o, Func<T, bool> match) where T : Component
    {
        if (!o.ActiveSelf || !o.Exists) return null;
        foreach (var c in o.Components)
            if (c is T { Enabled: true } t && match(t)) return t;
        foreach (var child in o.Children)
        {
            var found = First(child, match);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The object's press point in design pixels (y up): its first enabled collider's centre, else its position.</summary>
    public static Vector2 PressPoint(Scene scene, SceneObject o)
    {
        var world = new Vector2(o.Position.X, o.Position.Y);
        foreach (var c in o.Components)
            if (c is Collider { Enabled: true } col) { world = col.WorldCenter; break; }
        return scene.Camera.WorldToScreen(world);
    }
}
