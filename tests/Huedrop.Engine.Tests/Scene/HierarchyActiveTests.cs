/*
 * Checks that ActiveInHierarchy is never stale: an object counts as on only while it and each
 * parent above it are on. One theory builds Root, Parent and Leaf plus a separate Off object,
 * reads the answers once, then makes the named change and reads again. The template and pool cases
 * build objects of their own, which need no scene until they are copied.
 */
namespace Huedrop.Engine.Tests.Scene;

public class HierarchyActiveTests
{
    // Each change is made after the leaf's answer was read once, so an answer kept from before shows.
    public static TheoryData<string> Changes => ["parent off", "grandparent off", "moved under an off parent", "destroyed", "template switch", "taken from the pool"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Being_on_in_the_hierarchy_follows_every_change_above_or_of_the_object(string change)
    {
        var scene = new Engine.Scene("hierarchy", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        var root = scene.Create("Root");
        var parent = scene.Create("Parent", root);
        var leaf = scene.Create("Leaf", parent);
        var off = scene.Create("Off");
        off.SetActive(false);
        scene.Load();
        Assert.True(leaf.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);

        switch (change)
        {
            case "parent off":
                parent.SetActive(false);
                Assert.False(leaf.ActiveInHierarchy);
                parent.SetActive(true);
                Assert.True(leaf.ActiveInHierarchy);
                break;
            case "grandparent off":
                // Two levels must follow here, the direct child and the leaf below it.
                root.SetActive(false);
                Assert.False(leaf.ActiveInHierarchy);
                Assert.False(parent.ActiveInHierarchy);
                break;
            case "moved under an off parent":
                leaf.SetParent(off);
                Assert.False(leaf.ActiveInHierarchy);
                // With no parent, only the leaf's own switch counts, and that was never turned
                // off.
                leaf.SetParent(null);
                Assert.True(leaf.ActiveInHierarchy);
                break;
            case "destroyed":
                scene.Destroy(parent);
                // Destroy takes effect at the end of a step, so the answer is read only after one
                // has run.
                scene.Step(1 / 60f);
                Assert.False(parent.ActiveInHierarchy);
                break;
            case "template switch":
            {
                var template = new SceneObject("Template");
                var part = new SceneObject("Part");
                template.AddChild(part);
                // Read before the switch for the same reason as above: the part has then answered
                // "on" once, and that answer must not survive.
                Assert.True(part.ActiveInHierarchy);
                template.SetActive(false);
                Assert.False(part.ActiveInHierarchy);
                // A copy of a template that is off is off, its parts too.
                var copy = scene.Copy(template);
                Assert.False(copy.Children[0].ActiveInHierarchy);
                copy.SetActive(true);
                Assert.True(copy.Children[0].ActiveInHierarchy);
                break;
            }
            case "taken from the pool":
            {
                var template = new SceneObject("Effect");
                template.AddChild(new SceneObject("Spark"));
                var first = scene.CopyPooled(template);
                // Switches the spark off on the copy, not on the template. The next copy taken
                // from the pool must have its spark on as the template does, whatever state the
                // returned one was left in.
                first.Children[0].SetActive(false);
                Assert.False(first.Children[0].ActiveInHierarchy);
                scene.Destroy(first);
                scene.Step(1 / 60f);
                Assert.False(first.Children[0].ActiveInHierarchy);
                var again = scene.CopyPooled(template);
                Assert.True(again.Children[0].ActiveInHierarchy);
                break;
            }
        }
    }
}
