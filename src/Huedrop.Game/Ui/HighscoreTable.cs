/*
 * OnCreate copies the template into rows; names and scores are filled from OnFrame, when the
 * switch's side differs from the last one shown. OnSwitchOn makes the two differ on purpose, so
 * each opening refills the table. A row's children are addressed by position: 1 is the rank, 2 the
 * name and 3 the score, while child 0 shows on alternate rows only.
 */
using System.Globalization;
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The scores screen's table: eleven rows copied once from a template row (the ten best and the last
/// game), filled from the classic or the arena list as the classic/arena switch says.
/// </summary>
public class HighscoreTable : Behaviour
{
    public GameControl? _GameControlScript;
    public SceneObject? _TitlosOfScores;
    public List<Sprite> _ImagesOfTitle = [];
    public SceneObject? _ButtonCheck;
    public bool _ClassicButton;
    public bool _ClassicButtonTemp;
    public SceneObject? _entryContainer;
    public SceneObject? _entryTemplate;
    public List<SceneObject?> _ScoreTable = [];

    /// <summary>Distance between rows, layout units.</summary>
    public const float RowStep = 80;

    static readonly Color LastGameColor = new(1, 0, 0, 1);

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        // The slots must exist before _MakeTop10 writes them by index. If it finds no container or
        // template they stay null, and _UpdateTop10 skips them.
        _ScoreTable = [.. new SceneObject?[GameControl.Top10Slots]];
        _MakeTop10();
    }

    public void _MakeTop10()
    {
        _entryContainer = Owner.ChildCount > 0 ? Owner.Children[0] : null;
        _entryTemplate = _entryContainer is { ChildCount: > 0 } c ? c.Children[0] : null;
        if (_entryContainer is null || _entryTemplate is null) return;
        _entryTemplate.SetActive(false);
        for (var i = 0; i < GameControl.Top10Slots; i++)
        {
            var row = Scene!.Copy(_entryTemplate, _entryContainer);
            row.Name = "Entry" + i.ToString(CultureInfo.InvariantCulture);
            var layout = row.GetComponent<UiElement>() ?? row.AddComponent(new UiElement());
            // Rows go downward from the template's container: row 0 at 0, row 3 at -240, row 10 at
            // -800.
            layout.AnchoredPosition = new Vector2(0, -RowStep * i);
            row.SetActive(true);
            _ScoreTable[i] = row;

            // Index 10 is the last game; its rank, name and score are all coloured.
            if (i == 10)
                for (var k = 1; k <= 3; k++)
                    if (Label(row, k) is { } l) l.Color = LastGameColor;
            // Shown on rows 0, 2, 4 and so on, hidden on the odd ones.
            if (row.ChildCount > 0) row.Children[0].SetActive((i + 1) % 2 == 1);
            if (Label(row, 1) is { } rank) rank.Text = RankLabel(i);
        }
    }

    /// <summary>1st, 2nd, 3rd, 4th … 10th, then Last Game.</summary>
    public static string RankLabel(int i) => i switch
    {
        0 => "1st",
        1 => "2nd",
        2 => "3rd",
        // Written out rather than made: a ceremony shows its 4th place mid-match.
        3 => "4th",
        4 => "5th",
        5 => "6th",
        6 => "7th",
        7 => "8th",
        8 => "9th",
        9 => "10th",
        10 => "Last Game",
        _ => (i + 1).ToString(CultureInfo.InvariantCulture) + "th",
    };

    public override void OnSwitchOn()
    {
        _ClassicButton = SwitchState();
        // The opposite of the current side, so the next OnFrame takes it as a change and refills,
        // even if the switch was not touched since the last visit.
        _ClassicButtonTemp = !_ClassicButton;
    }

    public override void OnFrame()
    {
        _ClassicButton = SwitchState();
        if (_ClassicButton == _ClassicButtonTemp) return;
        _ClassicButtonTemp = _ClassicButton;
        _UpdateTop10(_ClassicButton);
    }

    public void _UpdateTop10(bool _ClassicScore)
    {
        var gc = _GameControlScript;
        if (gc is null) return;
        var title = _TitlosOfScores?.GetComponent<SpriteRenderer>();
        var image = _ClassicScore ? 0 : 1;
        if (title is not null && image < _ImagesOfTitle.Count) title.Sprite = _ImagesOfTitle[image];
        var names = _ClassicScore ? gc._Top10ClassicName : gc._Top10ArenaName;
        var scores = _ClassicScore ? gc._Top10ClassicScore : gc._Top10ArenaScore;
        for (var i = 0; i < _ScoreTable.Count; i++)
        {
            var row = _ScoreTable[i];
            if (!SceneObject.Alive(row)) continue;
            // Lists shorter than the table leave no stale text: the missing places get the empty
            // name and a score of 0.
            if (Label(row!, 2) is { } name) name.Text = i < names.Count ? names[i] : GameControl.EmptyName;
            if (Label(row!, 3) is { } score) score.Text = (i < scores.Count ? scores[i] : 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The button skin sits on the first child of _ButtonCheck. If any link is missing this is
    /// false, which selects the arena list.
    /// </summary>
    bool SwitchState() => _ButtonCheck is { ChildCount: > 0 } b && b.Children[0].GetComponent<ButtonsViews>() is { _Button4Classic: true };

    /// <summary>
    /// Null for a row with too few children or a child without a label; callers then skip that
    /// cell.
    /// </summary>
    static TextLabel? Label(SceneObject row, int child) => child < row.ChildCount ? row.Children[child].GetComponent<TextLabel>() : null;
}
