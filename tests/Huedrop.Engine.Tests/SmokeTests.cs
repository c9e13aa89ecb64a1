using Huedrop.Engine;

namespace Huedrop.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void An_empty_scene_runs_a_frame()
    {
        var scene = new Engine.Scene("empty");
        scene.Step(1 / 60f);
        Assert.Equal(1, scene.Clock.FrameCount);
    }
}
