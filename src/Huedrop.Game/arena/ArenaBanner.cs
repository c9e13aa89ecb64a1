using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The arena's one line of words, following the match: how to join while the line-up waits, which level
/// just ended during its ceremony, and who won once the third level is over. Hidden while a level runs.
/// </summary>
public class ArenaBanner : Behaviour
{
    public GameControl? _GameControlScript;
    public TextLabel? _Label;
    public string _JoinText = "TAP YOUR BUTTON TO JOIN";
    public string _LevelDoneText = "LEVEL {0} COMPLETE";
    public string _WinText = "{0} WINS!";
    public string _DrawText = "IT'S A DRAW!";
    public List<string> _PlayerNames = ["BLUE", "RED", "GREEN", "YELLOW"];
    public List<Color> _PlayerColors = [];

    // What the label shows now, so the text is made only when it changes.
    int _shown = int.MinValue;

    const int Hidden = -1, Join = -2, Draw = -3, LevelDone = 100;

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        var label = _Label;
        if (ctl is null || label is null) return;
        var what = What(ctl);
        if (what == _shown) return;
        _shown = what;
        label.Enabled = what != Hidden;
        switch (what)
        {
            case Hidden:
                return;
            case Join:
                label.Text = _JoinText;
                label.Color = Color.White;
                break;
            case Draw:
                label.Text = _DrawText;
                label.Color = Color.White;
                break;
            case >= LevelDone:
                label.Text = string.Format(CultureInfo.InvariantCulture, _LevelDoneText, what - LevelDone);
                label.Color = Color.White;
                break;
            default:
                label.Text = string.Format(CultureInfo.InvariantCulture, _WinText, what < _PlayerNames.Count ? _PlayerNames[what] : "");
                label.Color = what < _PlayerColors.Count ? _PlayerColors[what] : Color.White;
                break;
        }
    }

    /// <summary>What to show: a player number for a winner, or one of the other kinds.</summary>
    int What(GameControl ctl)
    {
        if (!ctl._ArenaGameRuning) return Join;
        if (ctl._ArenaShowScore && ctl._ArenaLevel is >= 1 and < 3) return LevelDone + ctl._ArenaLevel;
        if (ctl._ArenaLevel < 3 || ctl._ArenaShowScore) return Hidden;
        var scores = ctl._ScoreCounterArena;
        var best = int.MinValue;
        var winner = -1;
        var shared = false;
        for (var n = 0; n < scores.Count && n < 4; n++)
        {
            if (scores[n] > best) { best = scores[n]; winner = n; shared = false; }
            else if (scores[n] == best) shared = true;
        }
        return winner < 0 || shared ? Draw : winner;
    }
}
