namespace Huedrop.Content;

/// <summary>Start screen, main menu with settings, scores screen, classic end screen, testing-mode objects.</summary>
public static class MenuScreens
{
    public static void Build(MainSceneContext ctx) { _ = ctx; }
}
