using System.Numerics;

namespace Huedrop.Engine.Tests.Physics;

/// <summary>Writes down every physics report its object receives, as "begin Other", "continue Other", "end Other", "contact Other".</summary>
public sealed class ReportLog : Behaviour
{
    public readonly List<string> Entries = [];
    public readonly List<Contact> Contacts = [];

    /// <summary>Runs after an entry is written, from inside the report.</summary>
    public Action<ReportLog, string>? Then;

    public override void OnContactBegin(Contact contact) { Contacts.Add(contact); Add($"contact {contact.Other.Owner.Name}"); }
    public override void OnOverlapBegin(Collider other) => Add($"begin {other.Owner.Name}");
    public override void OnOverlapContinue(Collider other) => Add($"continue {other.Owner.Name}");
    public override void OnOverlapEnd(Collider other) => Add($"end {other.Owner.Name}");

    void Add(string entry) { Entries.Add(entry); Then?.Invoke(this, entry); }

    public int Count(string entry) => Entries.Count(e => e == entry);

    /// <summary>The entries with runs of "continue X" folded to one, so sequences read as begin, continue, end.</summary>
    public string Story()
    {
        var folded = new List<string>();
        foreach (var e in Entries)
            if (folded.Count == 0 || folded[^1] != e || !e.StartsWith("continue", StringComparison.Ordinal)) folded.Add(e);
        return string.Join(", ", folded);
    }
}

/// <summary>Small physics scenes: one physics step per 0.02 s frame.</summary>
public static class PhysicsScene
{
    public const float Frame = 0.02f;

    /// <summary>Turns each body back where it would leave the box of ±3.5 around the origin, so it keeps meeting the others.</summary>
    public static void KeepInBox(RigidBody[] bodies)
    {
        foreach (var f in bodies)
        {
            var p = f.Owner.Position;
            var v = f.Velocity;
            if (MathF.Abs(p.X) > 3.5f && MathF.Sign(p.X) == MathF.Sign(v.X)) v.X = -v.X;
            if (MathF.Abs(p.Y) > 3.5f && MathF.Sign(p.Y) == MathF.Sign(v.Y)) v.Y = -v.Y;
            f.Velocity = v;
        }
    }

    public static Engine.Scene New() => new("t", new SceneServices { Seed = 7 });

    public static SceneObject Circle(Engine.Scene scene, string name, Vector2 at, float radius, bool trigger = false, BodyKind? body = null, SceneObject? parent = null)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new CircleCollider { Radius = radius, IsTrigger = trigger });
        if (body is { } kind) o.AddComponent(new RigidBody { Kind = kind, AngularDrag = 0 });
        return o;
    }

    public static SceneObject Box(Engine.Scene scene, string name, Vector2 at, Vector2 size, bool trigger = false, BodyKind? body = null)
    {
        var o = scene.Create(name);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        if (body is { } kind) o.AddComponent(new RigidBody { Kind = kind, AngularDrag = 0 });
        return o;
    }

    public static ReportLog Log(SceneObject o) => o.AddComponent(new ReportLog());

    public static void Run(Engine.Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++) scene.Step(Frame);
    }

    public static Vector2 XY(SceneObject o) => new(o.Position.X, o.Position.Y);
}
