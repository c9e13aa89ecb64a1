namespace Huedrop.Game;

// The arena-mode methods of the controller.
public partial class GameControl
{
    void _StartArena() { }

    void GameStyle2() { }

    void _GameArenaNextLevel() { }
}
