/*
 * Passes whenever the test project compiles and the runner starts.
 */
namespace Huedrop.Game.Tests;

public class BuildTests
{
    [Fact]
    public void Project_builds() => Assert.True(true);
}
