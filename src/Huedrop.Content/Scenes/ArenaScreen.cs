namespace Huedrop.Content;

/// <summary>The arena playfield: arena, buttons, start and pause, lights, ball, timelines.</summary>
public static class ArenaScreen
{
    public static void Build(MainSceneContext ctx) { _ = ctx; }
}
