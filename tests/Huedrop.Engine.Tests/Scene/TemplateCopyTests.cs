using System.Numerics;

namespace Huedrop.Engine.Tests.Scene;

public class TemplateCopyTests
{
    /// <summary>Fields of every kind a game behaviour keeps.</summary>
    sealed class Holder : Behaviour
    {
        public int Number;
        public float Speed;
        public string Text = "";
        public bool Flag;
        public Vector3 Point;
        public SceneObject? Self;
        public SceneObject? Part;
        public SceneObject? Outside;
        public Holder? PartHolder;
        public Behaviour? OutsideBehaviour;
        public List<SceneObject> Parts = [];
        public SceneObject?[] Slots = [];
        public readonly List<int> Numbers = [];
        public int[] Codes = [];
        public List<int> Preset = [5, 6];
        public object? Anything;
        public SceneObject? Property { get; set; }
        public int Creations;
        public override void OnCreate() => Creations++;
    }

    static (SceneObject template, Holder root, Holder part, SceneObject outside, Recorder controller) Build(Engine.Scene scene)
    {
        var outside = scene.Create("GameControl");
        var controller = outside.AddComponent(new Recorder());

        var template = new SceneObject("Glass") { Tag = "Small_Glass", Layer = Layers.PlayerManual };
        template.LocalPosition = new Vector3(1, 2, 3);
        template.LocalRotation = 30;
        template.LocalScale = new Vector2(2, 0.5f);
        var body = new SceneObject("Body");
        var seg0 = new SceneObject("Segment0");
        var seg1 = new SceneObject("Segment1");
        seg1.SetActive(false);
        var plug = new SceneObject("Plug") { LocalPosition = new Vector3(0, -1, 0) };
        template.AddChild(body);
        body.AddChild(seg0);
        body.AddChild(seg1);
        template.AddChild(plug);

        var part = plug.AddComponent(new Holder { Number = 2 });
        var root = template.AddComponent(new Holder
        {
            Number = 7, Speed = 0.25f, Text = "glass", Flag = true, Point = new Vector3(4, 5, 6),
            Self = template, Part = seg1, Outside = outside, PartHolder = part, OutsideBehaviour = controller,
            Parts = [body, outside, seg0], Slots = [plug, null, outside], Codes = [1, 2, 3], Anything = seg0, Property = plug,
        });
        root.Numbers.Add(42);
        root.Preset = [1];
        part.PartHolder = root;
        return (template, root, part, outside, controller);
    }

    [Fact]
    public void A_copy_has_the_templates_children_in_order_with_their_switches_and_transforms()
    {
        var scene = Scenes.New();
        var (template, _, _, _, _) = Build(scene);
        scene.Load();

        var copy = scene.Copy(template);

        Assert.NotSame(template, copy);
        Assert.Equal(("Glass", "Small_Glass", Layers.PlayerManual), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal((new Vector3(1, 2, 3), 30f, new Vector2(2, 0.5f)), (copy.LocalPosition, copy.LocalRotation, copy.LocalScale));
        Assert.Equal(["Body", "Plug"], copy.Children.Select(c => c.Name));
        Assert.Equal(["Segment0", "Segment1"], copy.GetChild(0)!.Children.Select(c => c.Name));
        Assert.False(copy.GetChild(0)!.GetChild(1)!.ActiveSelf);
        Assert.Equal(new Vector3(0, -1, 0), copy.GetChild(1)!.LocalPosition);
        Assert.All(copy.SelfAndDescendants(), o => Assert.Same(scene, o.Scene));
        Assert.Null(template.Scene);
        Assert.Contains(copy, scene.Roots);
    }

    [Fact]
    public void A_copy_keeps_field_values_and_points_its_own_references_at_its_own_parts()
    {
        var scene = Scenes.New();
        var (template, root, part, outside, controller) = Build(scene);
        scene.Load();

        var copy = scene.Copy(template);
        var h = copy.GetComponent<Holder>()!;
        var plug = copy.GetChild(1)!;
        var seg0 = copy.GetChild(0)!.GetChild(0)!;

        Assert.NotSame(root, h);
        Assert.Equal((7, 0.25f, "glass", true, new Vector3(4, 5, 6)), (h.Number, h.Speed, h.Text, h.Flag, h.Point));
        // inside the tree: the copy's parts
        Assert.Same(copy, h.Self);
        Assert.Same(copy.GetChild(0)!.GetChild(1), h.Part);
        Assert.Same(plug.GetComponent<Holder>(), h.PartHolder);
        Assert.Same(h, h.PartHolder!.PartHolder);
        Assert.Same(seg0, h.Anything);
        Assert.Same(plug, h.Property);
        Assert.Equal([copy.GetChild(0)!, outside, seg0], h.Parts);
        Assert.Equal([plug, null, outside], h.Slots);
        // outside the tree: unchanged
        Assert.Same(outside, h.Outside);
        Assert.Same(controller, h.OutsideBehaviour);
        // the template is untouched
        Assert.Same(template, root.Self);
        Assert.Same(root, part.PartHolder);
    }

    [Fact]
    public void A_copy_shares_no_list_or_array_with_its_template()
    {
        var scene = Scenes.New();
        var (template, root, _, _, _) = Build(scene);
        scene.Load();

        var h = scene.Copy(template).GetComponent<Holder>()!;
        h.Parts.Clear();
        h.Slots[0] = null;
        h.Numbers.Add(43);
        h.Codes[0] = 9;

        Assert.Equal(3, root.Parts.Count);
        Assert.Same(template.GetChild(1), root.Slots[0]);
        Assert.Equal([42], root.Numbers);
        Assert.Equal([1, 2, 3], root.Codes);
        Assert.Equal([42, 43], h.Numbers);
        // A list comes out as the template's, not as its field initialiser made it.
        Assert.Equal([1], h.Preset);
        Assert.NotSame(root.Preset, h.Preset);
    }

    sealed class SharedList : Behaviour
    {
        static readonly List<int> Everyone = [];
        public List<int> Values = Everyone;
    }

    sealed class ListInObject : Behaviour
    {
        public object? Anything;
    }

    [Fact]
    public void A_list_that_cannot_be_made_anew_is_refused_rather_than_shared()
    {
        var scene = Scenes.New();
        var shared = new SceneObject("Shared");
        shared.AddComponent(new SharedList());
        var boxed = new SceneObject("Boxed");
        boxed.AddComponent(new ListInObject { Anything = new List<int> { 1 } });
        scene.Load();

        Assert.Contains("initialiser", Assert.Throws<NotSupportedException>(() => scene.Copy(shared)).Message);
        Assert.Throws<NotSupportedException>(() => scene.Copy(boxed));
    }

    [Fact]
    public void Copies_of_a_copy_and_of_a_live_object_start_fresh()
    {
        var scene = Scenes.New();
        var (template, _, _, _, _) = Build(scene);
        scene.Load();
        var first = scene.Copy(template);
        scene.Step(1 / 60f);

        var second = scene.Copy(first, parent: scene.Create("Ring"));

        var h = second.GetComponent<Holder>()!;
        Assert.Equal(2, h.Creations); // the live value is copied, then the copy has a creation of its own
        Assert.Same(second, h.Self);
        Assert.Equal("Ring", second.Parent!.Name);
        Assert.Equal(1, first.GetComponent<Holder>()!.Creations);
    }

    [Fact]
    public void A_missing_child_index_gives_null_and_one_log_line()
    {
        var errors = new ErrorLog { Output = null };
        var scene = Scenes.New(errors);
        var (template, _, _, _, _) = Build(scene);
        scene.Load();
        var copy = scene.Copy(template);

        Assert.Null(copy.GetChild(2));
        Assert.Null(copy.GetChild(-1));
        Assert.NotNull(copy.GetChild(1));
        Assert.Equal(2, errors.Entries.Count);
        Assert.Contains("Glass", errors.Entries[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Find_by_name_sees_only_objects_that_are_on()
    {
        var scene = Scenes.New();
        var screen = scene.Create("Screen");
        var hidden = scene.Create("Music", screen);
        var off = scene.Create("Off");
        off.SetActive(false);
        var shown = scene.Create("Music");
        scene.Create("TimerUntilGoalText", off);
        var doomed = scene.Create("ExplosionSound");
        scene.Load();

        Assert.Same(hidden, scene.Find("Music")); // depth first from the roots
        screen.SetActive(false);
        Assert.Same(shown, scene.Find("Music"));
        Assert.Null(scene.Find("TimerUntilGoalText")); // on itself, but under an object that is off
        Assert.Null(scene.Find("Off"));
        Assert.NotNull(scene.FindAny("TimerUntilGoalText"));
        Assert.Null(scene.Find("music"));

        scene.Destroy(doomed);
        scene.Step(1 / 60f);
        Assert.Null(scene.Find("ExplosionSound"));
    }
}
