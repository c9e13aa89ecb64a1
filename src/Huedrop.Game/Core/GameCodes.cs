namespace Huedrop.Game;

// The numbers the game's parts talk to each other in, named once. The fields and arguments that carry
// them stay plain ints: the scene author sets them, and the calls between the parts pass them as numbers.

/// <summary>The screen named by <see cref="GameControl._GamePage"/>. Only the classic game and the arena have per-frame work.</summary>
public static class PageCode
{
    /// <summary>The start screen, the page at creation.</summary>
    public const int Start = 0;

    public const int Menu = 1;

    /// <summary>A classic game running: the controller runs the classic update every frame.</summary>
    public const int ClassicGame = 2;

    /// <summary>The arena: the controller runs the arena update every frame.</summary>
    public const int Arena = 3;

    public const int Scores = 4;

    /// <summary>The classic glasses are built and the opening sequence runs.</summary>
    public const int ClassicOpening = 20;

    /// <summary>A classic game is over: its ending sequence, then the end screen.</summary>
    public const int ClassicOver = 21;
}

/// <summary>The first argument of <see cref="GameControl._ActionSelect"/>; any other number only logs " action = Default".</summary>
public static class ActionCode
{
    /// <summary>An exploded arena fighter comes back after 2 s.</summary>
    public const int ReEnableFighter = 1;

    /// <summary>The arena level has ended: places, ceremony, next level.</summary>
    public const int NextArenaLevel = 2;

    /// <summary>A tap on a classic small glass; the player number is the glass number.</summary>
    public const int ClassicTap = 3;

    /// <summary>The classic score enters the classic top-10, then the record is written.</summary>
    public const int ClassicResult = 4;

    /// <summary>The arena score of the given player enters the arena top-10, then the record is written.</summary>
    public const int ArenaResult = 5;

    /// <summary>The stored record is written.</summary>
    public const int SaveRecord = 10;

    /// <summary>The player number sent with a code that concerns no player.</summary>
    public const int NoPlayer = -1;
}

/// <summary>The <see cref="StartUpButton._ButtonNumber"/> roles; a number below 1 does nothing.</summary>
public static class MenuButtonNumber
{
    public const int Menu = 1;
    public const int Classic = 2;
    public const int Arena = 3;
    public const int Scores = 4;

    /// <summary>Numbers 1 up to this one leave the current screen and save; those above 4 show no new one.</summary>
    public const int LastScreenChange = 9;

    public const int MusicSwitch = 10;
    public const int SoundSwitch = 11;

    /// <summary>The classic/arena switch of the scores screen.</summary>
    public const int ListSwitch = 12;
}

/// <summary>The <see cref="TouchButton._ButtonNumber"/> roles of the arena's buttons; 4 to 10 have none.</summary>
public static class TouchButtonNumber
{
    /// <summary>Player buttons are numbered by their seat, from this one...</summary>
    public const int FirstPlayer = 0;

    /// <summary>...to this one.</summary>
    public const int LastPlayer = 3;

    public const int Start = 11;
    public const int Pause = 12;
    public const int Home = 13;

    /// <summary>A second number that makes a pause button.</summary>
    public const int OtherPause = 14;
}

/// <summary>Entries of <see cref="GameControl._MusicClips"/>, by the screen they go with.</summary>
public static class MusicIndex
{
    public const int Menu = 0;
    public const int Scores = 1;
    public const int Arena = 2;
    public const int ArenaPause = 3;
    public const int Classic = 4;

    /// <summary>How many clips the list holds.</summary>
    public const int Count = 5;

    /// <summary>No music: the screen keeps what is playing.</summary>
    public const int None = -1;
}

/// <summary>The <see cref="SmallGlassCommandsScript._CommandNumber"/> of the classic timelines' command objects.</summary>
public static class CommandNumber
{
    /// <summary>The opening is over: its timeline stops and the game starts.</summary>
    public const int StartClassicGame = 0;

    /// <summary>The hit sequence is over: its timeline stops.</summary>
    public const int StopHitTimeline = 1;

    /// <summary>The ending is over: the glasses go and the end screen shows.</summary>
    public const int ShowEndScreen = 2;

    /// <summary>Stays on and pushes the glasses away every frame.</summary>
    public const int PushGlassesAway = 3;
}

/// <summary>The <see cref="TextValues._TextNumber"/> of a panel.</summary>
public static class PanelNumber
{
    public const int ClassicScore = 1;
    public const int Settings = 2;
}

/// <summary>The <see cref="TL_ArenaLevelEnd._Step"/> of the arena timelines' level-end hooks.</summary>
public static class LevelEndStep
{
    public const int EndLevel = 0;

    /// <summary>Steps 1 to 4 take the fighters off one by one, last place first.</summary>
    public const int FourthPlaceLeaves = 1;

    public const int ThirdPlaceLeaves = 2;
    public const int SecondPlaceLeaves = 3;
    public const int FirstPlaceLeaves = 4;
    public const int WinnerCelebrates = 5;

    /// <summary>The start button comes back; after the last level the result is stored.</summary>
    public const int NextLevelReady = 6;

    public const int StopCeremony = 10;
}

/// <summary>The <see cref="FightArenaLights._PlayerStyle"/> of a player's lights; any other number logs "Not Select _PlayerStyle".</summary>
public static class LightStyle
{
    public const int Off = 0;

    /// <summary>The LEDs show the player's place.</summary>
    public const int Ranking = 1;

    /// <summary>A human took the seat.</summary>
    public const int Joined = 2;

    /// <summary>The LEDs keep the pattern the scene gave them.</summary>
    public const int ScenePattern = 3;
}

/// <summary>The picture style of a <see cref="ButtonsViews"/> skin; any other number logs "No Style".</summary>
public static class SkinStyle
{
    /// <summary>Styles 1 to 4 show picture style − 1 of the skin's assets.</summary>
    public const int FirstPicture = 1;

    public const int LastPicture = 4;

    /// <summary>The sketch keeps the picture the scene gave it.</summary>
    public const int OwnSketch = 5;
}

/// <summary>The shape type of a <see cref="ButtonsViews"/> skin; any other number logs "No Type".</summary>
public static class SkinType
{
    /// <summary>Square base, first small top.</summary>
    public const int Square = 1;

    /// <summary>Square base, second small top.</summary>
    public const int SquareOtherTop = 2;

    /// <summary>Round base, first small top.</summary>
    public const int Round = 3;

    /// <summary>The slide switch: wide base, first small top sliding between two sides over the sketch base.</summary>
    public const int SlideSwitch = 4;

    /// <summary>Wide base, wide top and the large collider.</summary>
    public const int Wide = 5;
}

/// <summary>Why a classic game ends, the argument of the controller's game end.</summary>
public static class GameEndType
{
    /// <summary>A goal period ended with hits missing: the central glass explodes.</summary>
    public const int MissedGoal = 1;

    public const int WrongTap = 2;
}

/// <summary>The <see cref="OptionsButton._ButtonNumber"/> roles of the options panel's controls.</summary>
public static class OptionsButtonNumber
{
    /// <summary>The menu's gear: opens the panel.</summary>
    public const int Open = 1;

    /// <summary>Closes the panel and writes the record.</summary>
    public const int Close = 2;

    public const int ColourSymbols = 3;
    public const int PauseOnFocusLoss = 4;
    public const int Fullscreen = 5;
    public const int MusicDown = 6;
    public const int MusicUp = 7;
    public const int SoundDown = 8;
    public const int SoundUp = 9;

    /// <summary>The music slider's bar: a press or a drag sets the level where the pointer is.</summary>
    public const int MusicBar = 10;

    public const int SoundBar = 11;
}
