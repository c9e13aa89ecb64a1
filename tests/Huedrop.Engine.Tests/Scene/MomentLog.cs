namespace Huedrop.Engine.Tests.Scene;

/// <summary>Moments in the order they ran, as "label.moment".</summary>
public sealed class MomentLog
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines of one moment, e.g. Of("create") gives ["a", "b"].</summary>
    public string[] Of(string moment) => [.. Lines.Where(l => l.EndsWith("." + moment, StringComparison.Ordinal)).Select(l => l[..l.LastIndexOf('.')])];

    public void Clear() => Lines.Clear();

    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>Writes every moment it receives to a <see cref="MomentLog"/>, and can run code at one of them.</summary>
public sealed class Recorder : Behaviour
{
    public MomentLog? Moments;
    public string Label = "";
    public Action<Recorder>? AtCreate;
    public Action<Recorder>? AtSwitchOn;
    public Action<Recorder>? AtFrame;
    public int Frames;
    public int PhysicsSteps;

    void Add(string moment) => Moments?.Add(Label + "." + moment);

    public override void OnCreate() { Add("create"); AtCreate?.Invoke(this); }
    public override void OnFirstActivation() => Add("first");
    public override void OnSwitchOn() { Add("on"); AtSwitchOn?.Invoke(this); }
    public override void OnSwitchOff() => Add("off");
    public override void OnFrame() { Frames++; Add("frame"); AtFrame?.Invoke(this); }
    public override void OnPhysicsStep() => PhysicsSteps++;
    public override void OnPointerPress() => Add("press");
    public override void OnPointerRelease() => Add("release");

    public Sequence Run(IEnumerator<Wait?> steps) => StartSequence(steps);
    public GameClock Clock => Time;
}

static class Scenes
{
    public static Engine.Scene New(ErrorLog? log = null) =>
        new("test", new SceneServices { Seed = 1, Log = log ?? new ErrorLog { Output = null } });

    /// <summary>An object with one recorder labelled as the object.</summary>
    public static Recorder Add(this Engine.Scene scene, MomentLog log, string name, SceneObject? parent = null, bool on = true, bool enabled = true)
    {
        var o = scene.Create(name, parent);
        if (!on) o.SetActive(false);
        var r = o.AddComponent(new Recorder { Moments = log, Label = name });
        r.Enabled = enabled;
        return r;
    }
}
