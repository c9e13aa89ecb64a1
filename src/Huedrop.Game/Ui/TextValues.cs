using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The logic of a panel, by number: 1 the classic end-of-game score panel (score, best score, enters the
/// result), 2 the settings panel (music and sound switches, the player's name).
/// </summary>
public class TextValues : Behaviour
{
    public GameControl? _GameControlScript;
    public int _TextNumber;
    public bool RunUpdate;
    public SceneObject? _BntMusic;
    public SceneObject? _BntInput;
    public SceneObject? _BntSFX;
    public MixerSnapshot? StartMusicOff;
    public MixerSnapshot? StartSoundOff;

    TextField? _watched;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnFirstActivation()
    {
        if (_TextNumber != PanelNumber.Settings) return;
        RunUpdate = false;
        _BntMusic = ChildOf(ChildOf(Owner, 3), 0);
        _BntInput = ChildOf(Owner, 4);
        _BntSFX = ChildOf(ChildOf(Owner, 5), 0);
        WatchField();
    }

    // Leaving the field writes the record: a name typed and then the window closed is not lost.
    void WatchField()
    {
        var field = _BntInput?.GetComponent<TextField>();
        if (field is null || ReferenceEquals(field, _watched)) return;
        if (_watched is not null) _watched.EditEnded -= OnEditEnded;
        _watched = field;
        field.EditEnded += OnEditEnded;
    }

    void OnEditEnded(string text)
    {
        var gc = _GameControlScript;
        if (gc is null || !RunUpdate) return;
        gc._PlayerUserName = text;
        gc._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
    }

    /// <summary>Copies the field's text into the player's name now, as the next frame would (once the panel has filled the field).</summary>
    public void TakeName()
    {
        var gc = _GameControlScript;
        if (_TextNumber != PanelNumber.Settings || gc is null || !RunUpdate) return;
        if (_BntInput?.GetComponent<TextField>() is { } field) gc._PlayerUserName = field.Text;
    }

    public override void OnSwitchOn()
    {
        var gc = _GameControlScript;
        if (gc is null) return;
        if (_TextNumber == PanelNumber.ClassicScore)
        {
            var score = gc._ScoreCounter.Count > 0 ? gc._ScoreCounter[0] : 0;
            var stored = gc._Top10ClassicScore.Count > 0 ? gc._Top10ClassicScore[0] : 0;
            SetLabel(ChildOf(Owner, 0), score);
            SetLabel(ChildOf(Owner, 1), stored > score ? stored : score);
            gc._ActionSelect(ActionCode.ClassicResult, ActionCode.NoPlayer);
        }
        else if (_TextNumber == PanelNumber.Settings)
        {
            RunUpdate = false;
            ApplyStartMuting();
        }
    }

    /// <summary>Enters the muting snapshots at once for every channel the player switched off.</summary>
    public void ApplyStartMuting()
    {
        // The controller asks at its first activation, before a panel in a group it switched off was created.
        var gc = _GameControlScript ??= GameControl.FindIn(Scene);
        if (gc is null) return;
        if (gc._MusicOff) StartMusicOff?.TransitionTo(0);
        if (gc._SoundFXOff) StartSoundOff?.TransitionTo(0);
    }

    public override void OnFrame()
    {
        var gc = _GameControlScript;
        if (_TextNumber != PanelNumber.Settings || gc is null) return;
        if (_BntMusic?.GetComponent<ButtonsViews>() is { } music) music._ButtonTopOff = gc._MusicOff;
        if (_BntSFX?.GetComponent<ButtonsViews>() is { } sfx) sfx._ButtonTopOff = gc._SoundFXOff;
        var field = _BntInput?.GetComponent<TextField>();
        if (field is null) return;
        if (!RunUpdate)
        {
            field.Text = gc._PlayerUserName;
            RunUpdate = true;
        }
        else
        {
            gc._PlayerUserName = field.Text;
        }
    }

    static SceneObject? ChildOf(SceneObject? o, int index) => o is not null && index < o.ChildCount ? o.Children[index] : null;

    static void SetLabel(SceneObject? o, int value)
    {
        var label = o?.GetComponent<TextLabel>() ?? o?.GetComponentInChildren<TextLabel>();
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
