namespace Huedrop.Game;

// The classic pause: the game clock stands still, the music steps back, and the game goes on or ends
// through its own missed-goal ending, so the score is entered as after any other game.
public partial class GameControl
{
    /// <summary>How loud the music stays while a classic game is paused.</summary>
    public const float PausedMusicLevel = 0.3f;

    float _musicLevelBeforePause = 1;

    /// <summary>Seconds left in the current goal period.</summary>
    public float GoalTimeLeft => _timeleft;

    /// <summary>A classic game is paused: the game clock stands still and taps do nothing.</summary>
    public bool ClassicPaused { get; private set; }

    /// <summary>The last classic game was ended by the player from the pause.</summary>
    public bool ClassicEndedByPlayer { get; private set; }

    /// <summary>The last classic game's score was higher than every score in the list before it was entered.</summary>
    public bool ClassicNewBest { get; private set; }

    /// <summary>Why the last classic game ended (<see cref="GameEndType"/>); 0 before any.</summary>
    public int ClassicEndType { get; private set; }

    /// <summary>Pauses a running classic game; false when there is none to pause.</summary>
    public bool PauseClassic()
    {
        if (_GamePage != PageCode.ClassicGame || ClassicPaused) return false;
        ClassicPaused = true;
        Time.TimeScale = 0;
        if (_Music is { } music)
        {
            _musicLevelBeforePause = music.Volume;
            music.Volume = _musicLevelBeforePause * PausedMusicLevel;
        }
        return true;
    }

    /// <summary>The paused game goes on where it stopped.</summary>
    public void ResumeClassic()
    {
        if (!ClassicPaused) return;
        ClassicPaused = false;
        // The testing mode's speed keys own the time scale; otherwise the game runs at normal speed.
        Time.TimeScale = _TestingGame ? _ALLGameSpeedx : 1;
        if (_Music is { } music) music.Volume = _musicLevelBeforePause;
    }

    /// <summary>Ends the paused game as a missed goal ends it: its ending plays, then the end screen enters the score.</summary>
    public void EndClassicFromPause()
    {
        if (!ClassicPaused) return;
        ResumeClassic();
        _NumObjects = 0;
        GameEnd(GameEndType.MissedGoal);
        ClassicEndedByPlayer = true;
    }

    /// <summary>Notes why the game ended and whether its score tops the list, before the end screen enters it.</summary>
    void NoteClassicEnd(int endType)
    {
        ClassicEndType = endType;
        ClassicEndedByPlayer = false;
        var score = _ScoreCounter.Count > 0 ? _ScoreCounter[0] : 0;
        var best = _Top10ClassicScore.Count > 0 ? _Top10ClassicScore[0] : 0;
        ClassicNewBest = score > best;
    }
}
