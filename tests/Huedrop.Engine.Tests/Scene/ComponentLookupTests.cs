/*
 * Checks that GetComponent answers with the first component, in joining order, that fits the asked
 * type, base types included, and that its answers stay right as components join. The second test
 * asks a template before copying it, so a copy that answered with its template's component would
 * be caught.
 */
namespace Huedrop.Engine.Tests.Scene;

public class ComponentLookupTests
{
    [Fact]
    public void GetComponent_answers_the_first_of_each_type_however_the_questions_alternate_and_as_components_join()
    {
        var o = new SceneObject("o");
        Assert.Null(o.GetComponent<Collider>());
        var box = o.AddComponent(new BoxCollider());
        var circle = o.AddComponent(new CircleCollider());
        Assert.Same(box, o.GetComponent<Collider>());
        Assert.Same(circle, o.GetComponent<CircleCollider>());
        Assert.Same(box, o.GetComponent<Collider>());
        Assert.Same(box, o.GetComponent<Component>());
        Assert.Null(o.GetComponent<RigidBody>());
        // RigidBody was asked for just above and answered null, so an answer of "none" must not
        // outlive the joining.
        var body = o.AddComponent(new RigidBody());
        Assert.Same(body, o.GetComponent<RigidBody>());
        Assert.Same(box, o.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_copy_answers_with_its_own_components_after_its_template_was_asked()
    {
        var scene = Scenes.New();
        var template = new SceneObject("t");
        var own = template.AddComponent(new CircleCollider());
        Assert.Same(own, template.GetComponent<Collider>());
        var copy = scene.Copy(template);
        var mine = copy.GetComponent<Collider>();
        Assert.NotNull(mine);
        Assert.NotSame(own, mine);
        Assert.Same(copy, mine.Owner);
    }
}
