using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The arena's one line of words, following the match: how to join while the line-up waits, which level
/// just ended during its ceremony, and who won once the third level is over. Hidden while a level runs,
/// and once a results board carries the match's end. With every seat taken it points at the start button.
/// </summary>
public class ArenaBanner : Behaviour
{
    public GameControl? _GameControlScript;
    public TextLabel? _Label;
    public string _JoinText = "TAP YOUR BUTTON TO JOIN";
    public string _StartText = "SPACE / TAP START";
    public string _LevelDoneText = "LEVEL {0} COMPLETE";
    public string _LeadText = "LEVEL {0}: {1} LEADS";
    public string _WinText = "{0} WINS!";
    public string _DrawText = "IT'S A DRAW!";
    public List<string> _PlayerNames = ["BLUE", "RED", "GREEN", "YELLOW"];
    public List<Color> _PlayerColors = [];

    /// <summary>The board that shows the match's end, if the arena has one; the banner steps aside for it.</summary>
    public ArenaResultsBoard? _Board;

    // What the label shows now, so the text is made only when it changes.
    int _shown = int.MinValue;

    // Kinds of line: a player number 0..3 for the winner; a level end, plus 10 × (leader + 1) when somebody leads alone.
    const int Hidden = -1, Join = -2, Draw = -3, Start = -4, LevelDone = 100;

    /// <summary>Asks the read-outs once for the level-end and winner lines, so a level's end shows one without making it.</summary>
    public override void OnCreate()
    {
        if (_GameControlScript is not { } ctl) return;
        for (var level = 1; level < 3; level++)
            for (var leader = -1; leader < 4; leader++)
                LevelLine(ctl, level, leader);
        for (var n = 0; n < 4; n++) ctl.Readouts.Format(_WinText, NameOf(n));
    }

    string LevelLine(GameControl ctl, int level, int leader) => leader < 0
        ? ctl.Readouts.Format(_LevelDoneText, level)
        : ctl.Readouts.Format(_LeadText, level, NameOf(leader));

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
            case Start:
                label.Text = _StartText;
                label.Color = Color.White;
                break;
            case Draw:
                label.Text = _DrawText;
                label.Color = Color.White;
                break;
            case >= LevelDone:
            {
                var level = (what - LevelDone) % 10;
                var leader = (what - LevelDone) / 10 - 1;
                label.Text = LevelLine(ctl, level, leader);
                label.Color = ColorOf(leader);
                break;
            }
            default:
                label.Text = ctl.Readouts.Format(_WinText, NameOf(what));
                label.Color = ColorOf(what);
                break;
        }
    }

    string NameOf(int player) => player >= 0 && player < _PlayerNames.Count ? _PlayerNames[player] : "";

    Color ColorOf(int player) => player >= 0 && player < _PlayerColors.Count ? _PlayerColors[player] : Color.White;

    /// <summary>What to show: a player number for a winner, or one of the other kinds.</summary>
    int What(GameControl ctl)
    {
        if (!ctl._ArenaGameRuning) return AllSeatsTaken(ctl) ? Start : Join;
        if (_Board is { IsActiveAndEnabled: true } && ArenaResultsBoard.MatchIsOver(ctl)) return Hidden;
        if (ctl._ArenaShowScore && ctl._ArenaLevel is >= 1 and < 3) return LevelDone + ctl._ArenaLevel + 10 * (Leader(ctl) + 1);
        if (ctl._ArenaLevel < 3 || ctl._ArenaShowScore) return Hidden;
        var winner = Leader(ctl);
        return winner < 0 ? Draw : winner;
    }

    static bool AllSeatsTaken(GameControl ctl)
    {
        var fighters = ctl._GlassObjects2;
        if (fighters.Count < 4) return false;
        for (var n = 0; n < 4; n++)
            if (!SceneObject.Alive(fighters[n]) || !fighters[n]!.ActiveSelf) return false;
        return true;
    }

    /// <summary>The player with the best score, or −1 when the best is shared.</summary>
    static int Leader(GameControl ctl)
    {
        var scores = ctl._ScoreCounterArena;
        var best = int.MinValue;
        var winner = -1;
        var shared = false;
        for (var n = 0; n < scores.Count && n < 4; n++)
        {
            if (scores[n] > best) { best = scores[n]; winner = n; shared = false; }
            else if (scores[n] == best) shared = true;
        }
        return shared ? -1 : winner;
    }
}
