namespace Huedrop.Game;

// The classic-mode methods of the controller.
public partial class GameControl
{
    void CreatingHuedrop() { }

    void GameStyle1() { }

    internal void ClickOnSmallGlassColor(int SmallGlassNumber) { _ = SmallGlassNumber; }
}
