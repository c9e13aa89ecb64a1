namespace Huedrop.Content;

/// <summary>The classic playfield: glass template, central glass, timelines, read-outs, background.</summary>
public static class ClassicScreen
{
    public static void Build(MainSceneContext ctx) { _ = ctx; }
}
