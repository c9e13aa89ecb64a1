using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The arena's one line of words, following the match: how to join while the line-up waits, and who won
/// once the third level is over. Hidden while a level runs.
/// </summary>
public class ArenaBanner : Behaviour
{
    public GameControl? _GameControlScript;
    public TextLabel? _Label;
    public string _JoinText = "HOLD YOUR BUTTON TO JOIN";
    public string _DrawText = "IT'S A DRAW!";
    public List<string> _PlayerNames = ["BLUE", "RED", "GREEN", "YELLOW"];
    public List<Color> _PlayerColors = [];

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        var label = _Label;
        if (ctl is null || label is null) return;
        var (text, color) = What(ctl);
        label.Enabled = text.Length > 0;
        if (text.Length == 0) return;
        label.Text = text;
        label.Color = color;
    }

    (string Text, Color Color) What(GameControl ctl)
    {
        if (!ctl._ArenaGameRuning) return (_JoinText, Color.White);
        if (ctl._ArenaLevel < 3 || ctl._ArenaShowScore) return ("", Color.White);
        var scores = ctl._ScoreCounterArena;
        var best = int.MinValue;
        var winner = -1;
        var shared = false;
        for (var n = 0; n < scores.Count && n < 4; n++)
        {
            if (scores[n] > best) { best = scores[n]; winner = n; shared = false; }
            else if (scores[n] == best) shared = true;
        }
        if (winner < 0 || shared) return (_DrawText, Color.White);
        var name = winner < _PlayerNames.Count ? _PlayerNames[winner] : "";
        var color = winner < _PlayerColors.Count ? _PlayerColors[winner] : Color.White;
        return (name + " WINS!", color);
    }
}
