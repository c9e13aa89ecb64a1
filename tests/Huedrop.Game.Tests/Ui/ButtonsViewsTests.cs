/*
 * Checks how ButtonsViews turns its style and type numbers into sprites, a collider width and a
 * top position, and how it follows later changes to its fields. Each test adds a skin under the
 * start group with MenuFixture.AddSkin, steps frames and then reads the child objects.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Ui;

public class ButtonsViewsTests
{
    static SpriteRenderer R(SceneObject? o) => o!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Styles 1 to 4 pick image0 to image3; other styles leave the fixture's scene-sketch in place,
    /// and 5 does so without an error. Type picks base and top separately: type 4 pairs base3 with
    /// top0.
    /// </summary>
    [Theory]
    // style, type, base, top, sketch, collider width, errors
    [InlineData(2, 5, "base3", "top2", "image1", 1.97f, "")]
    [InlineData(1, 1, "base1", "top0", "image0", 1.04f, "")]
    [InlineData(3, 2, "base1", "top1", "image2", 1.04f, "")]
    [InlineData(4, 3, "base0", "top0", "image3", 1.04f, "")]
    [InlineData(1, 4, "base3", "top0", "image0", 1.04f, "")]
    [InlineData(5, 1, "base1", "top0", "scene-sketch", 1.04f, "")]
    [InlineData(0, 2, "base1", "top1", "scene-sketch", 1.04f, "No Style")]
    [InlineData(1, 0, "", "", "image0", 1.04f, "No Type")]
    [InlineData(9, 7, "", "", "scene-sketch", 1.04f, "No Style No Type")]
    public void A_skin_picks_its_sprites_and_collider_by_style_and_type(int style, int type, string baseSprite, string top, string sketch, float width, string errors)
    {
        var f = new MenuFixture();
        var skin = f.AddSkin(f.Groups["start"], style, type);
        f.Step();
        Assert.Equal(baseSprite, R(skin.Owner).Sprite?.Name ?? "");
        Assert.Equal(top, R(skin._tmpButtonTop).Sprite?.Name ?? "");
        Assert.Equal(sketch, R(skin._tmpButtonSketch).Sprite?.Name);
        var box = skin._tmpButtonTop!.GetComponent<BoxCollider>()!;
        Assert.Equal((Vector2.Zero, new Vector2(width, 0.93f)), (box.Offset, box.Size));
        // Distinct keeps the check independent of how often a message is logged.
        Assert.Equal(errors, string.Join(' ', f.Log.Entries.Distinct()));
        // Type 4 is left out because its top has already begun to slide in this first frame.
        if (type != 4) Assert.Equal(new Vector3(-0.055f, 0.039f, 0), skin._tmpButtonTop.LocalPosition);
        Assert.Equal(type == 4, skin._tmpButtonSketchBase!.ActiveSelf);
    }

    [Fact]
    public void The_slide_switch_eases_its_top_to_the_chosen_side()
    {
        var f = new MenuFixture();
        var skin = f.AddSkin(f.Groups["start"], 1, 4);
        skin._Button4Classic = true;
        f.Step();
        var top = skin._tmpButtonTop!;
        // first frame: placed at -0.055, then one step of 5 × frame time toward 0.39
        Assert.Equal(-0.055f + (0.39f + 0.055f) * 5 / 60f, top.LocalPosition.X, 4);
        // Each frame closes a twelfth of the remaining gap, so 120 more frames shrink it to about
        // 0.00001.
        f.Step(120);
        Assert.Equal(0.39f, top.LocalPosition.X, 3);
        Assert.Equal(0.039f, top.LocalPosition.Y, 5);

        skin._Button4Classic = false;
        f.Step(120);
        Assert.Equal(-0.47f, top.LocalPosition.X, 3);

        // a changed style puts the top back at its rest, from where it slides on
        skin._ButtonStyle = 2;
        // With no frame time the slide adds nothing, so the rest position can be seen by itself.
        f.Scene.Clock.TimeScale = 0;
        f.Step();
        Assert.Equal(-0.055f, top.LocalPosition.X, 5);
    }

    [Fact]
    public void Switching_the_top_off_hides_its_sprite_only()
    {
        var f = new MenuFixture();
        var skin = f.AddSkin(f.Groups["start"], 1, 1);
        skin._ButtonTopOff = true;
        f.Step();
        // Only the renderer goes off: switching off the whole object would take its sketch child
        // and collider along.
        Assert.False(R(skin._tmpButtonTop).Enabled);
        Assert.True(R(skin._tmpButtonSketch).Enabled);
        Assert.True(skin._tmpButtonTop!.GetComponent<BoxCollider>()!.Enabled);
        skin._ButtonTopOff = false;
        f.Step();
        Assert.True(R(skin._tmpButtonTop).Enabled);
    }
}
