using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// An arena button that any number of fingers press at once. <see cref="_ButtonNumber"/> gives its role:
/// 0..3 a player's button (join or leave the line-up; in a game hold to thrust), 11 the start button,
/// 12 and 14 the pause button, 13 the home button. Each frame it tests every touch against its own
/// collider, then keeps its looks up to date.
/// </summary>
public class TouchButton : Behaviour
{
    GameControl? _GameControlScript;
    public int _ButtonNumber;
    public bool _GlassRun;
    public bool _GlassWorm;
    public bool _RobotWorm;

    /// <summary>Pause button: the icon while a press pauses, and the one while a press goes home.</summary>
    public Sprite? _PauseIcon;
    public Sprite? _HomeIcon;

    Collider? _collider;
    // The whole seconds the timer label shows, so it gets a new string only when they change.
    float _timerShown = float.NaN;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnFrame()
    {
        InputPass();
        DisplayPass();
    }

    Collider? OwnCollider => _collider ??= Owner.GetComponent<Collider>();

    void InputPass()
    {
        var touches = Input.Touches;
        if (touches.Count == 0 || Scene is null) return;
        var own = OwnCollider;
        if (own is null) return;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var world = Scene.Camera.ScreenToWorld(touch.Position);
            if (Scene.Physics.OverlapPoint(world) != own) continue;
            // A cancelled touch has left the screen as surely as a lifted one: keeping its fighter
            // thrusting until the next press would drive it out of the arena (focus lost, pad gone).
            if (touch.Phase == TouchPhase.Began) _OnFingerDown();
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled) _OnFingerUp();
        }
    }

    public override void OnPointerPress()
    {
        if (Input.TouchCount == 0) _OnFingerDown();
    }

    public override void OnPointerRelease()
    {
        if (Input.TouchCount == 0) _OnFingerUp();
    }

    GameControl? Ctl => _GameControlScript;

    SceneObject? Fighter(int n)
    {
        var list = Ctl?._GlassObjects2;
        return list is not null && n >= 0 && n < list.Count && SceneObject.Alive(list[n]) ? list[n] : null;
    }

    static SmallGlassArenaScript? ScriptOf(SceneObject? fighter) => fighter?.GetComponent<SmallGlassArenaScript>();

    FightArenaLights? Light(int n)
    {
        var arena = Ctl?._FightArena;
        var lights = SceneObject.Alive(arena) ? arena!.GetComponent<ArenaLightsScript>() : null;
        return lights is not null && n >= 0 && n < lights._ModeForLights.Count ? lights._ModeForLights[n] : null;
    }

    bool StartButtonShown => Ctl is { } c && SceneObject.Alive(c._ArenaStartButton) && c._ArenaStartButton!.ActiveSelf;

    public void _OnFingerDown()
    {
        var ctl = Ctl;
        if (ctl is null) return;

        if (IsPlayerButton) PlayerPress(ctl, _ButtonNumber);
        if (_ButtonNumber == TouchButtonNumber.Start) StartPress(ctl);
        if (IsPauseButton)
        {
            if (StartButtonShown || !ctl._ArenaGameRuning)
            {
                ctl.TL_Game2ArenaPlay?.Stop();
                _HomeButton();
            }
            else
            {
                ctl._ArenaPause = true;
                ctl._ArenaStartButton?.SetActive(true);
                ctl.PlayMusic(MusicIndex.ArenaPause);
                ctl.TL_Game2ArenaPlay?.Pause();
            }
        }
        if (_ButtonNumber == TouchButtonNumber.Home) _HomeButton();
    }

    bool IsPlayerButton => _ButtonNumber is >= TouchButtonNumber.FirstPlayer and <= TouchButtonNumber.LastPlayer;

    bool IsPauseButton => _ButtonNumber is TouchButtonNumber.Pause or TouchButtonNumber.OtherPause;

    void PlayerPress(GameControl ctl, int n)
    {
        var fighter = Fighter(n);
        if (fighter is null) return;
        var wasOn = fighter.ActiveSelf;
        if (!ctl._ArenaGameRuning)
        {
            fighter.SetActive(!wasOn);
            var on = fighter.ActiveSelf;
            _GlassWorm = on;
            _GlassRun = on;
            if (Light(n) is { } light)
            {
                light._PlayerStyle = LightStyle.Off;
                if (_GlassWorm) light._PlayerStyle = LightStyle.Joined;
            }
            var anyOn = false;
            for (var i = 0; i < 4; i++) anyOn |= Fighter(i)?.ActiveSelf == true;
            ctl._ArenaStartButton?.SetActive(anyOn);
            if (wasOn)
            {
                if (ctl._SoundFx is { } fx)
                {
                    fx.Clip = ClipAt(ctl._PlayerEntryFX, 0);
                    fx.Pitch = 1;
                    fx.Play();
                }
            }
            else if (fighter.GetComponent<SmallGlassScript>()?._InternalSoundPlay is { } own)
            {
                own.Clip = ClipAt(ctl._PlayerEntryFX, n + 1);
                own.Play();
            }
        }
        else if (wasOn && ScriptOf(fighter) is { } script)
        {
            script._IsMoving = true;
        }
    }

    void StartPress(GameControl ctl)
    {
        var outer = SceneObject.Alive(ctl._ArenaStartButton) && ctl._ArenaStartButton!.ChildCount > 0 ? ctl._ArenaStartButton.Children[0] : null;
        if (outer is not null)
        {
            if (outer.GetComponent<ArenaStartButton>() is { } spinner) spinner._Deactivate = true;
            for (var i = 0; i < 2 && i < outer.ChildCount; i++)
                if (outer.Children[i].GetComponent<ArenaStartButton>() is { } inner) inner._Rotated = false;
            if (outer.GetComponent<ArenaStartButton>() is { } again) again._Rotated = true;
        }

        if (ctl._ArenaLevel >= 3)
        {
            _RestartGame2();
            return;
        }

        if (ctl._ArenaLevel is 1 or 2)
        {
            for (var i = 0; i < 4; i++)
            {
                var fighter = Fighter(i);
                if (fighter is null) continue;
                fighter.SetActive(true);
                if (ScriptOf(fighter) is { } script) script._ArenaGameRuning = true;
            }
            ctl._ArenaBallShow = true;
            ctl._ArenaPause = false;
            if (ctl._ArenaLevel == 1) ctl._ArenaJetsShow = true;
            if (ctl._ArenaLevel == 2) ctl._ArenaArmorShow = true;
        }
        else if (ctl._ArenaLevel == 0)
        {
            // A resume in the first level: a fighter that is off is waiting to come back after leaving
            // the ring, not an empty seat. Its player keeps the seat; only seats nobody joined get robots.
            var resuming = ctl._ArenaGameRuning;
            for (var i = 0; i < 4; i++)
            {
                if (Light(i) is { } light) light._PlayerStyle = LightStyle.Ranking;
                var fighter = Fighter(i);
                if (fighter is null || ScriptOf(fighter) is not { } script) continue;
                if (fighter.ActiveSelf)
                {
                    script._ArenaGameRuning = true;
                }
                else if (resuming && !script._IsRobot)
                {
                    // Back now, as a following level's start brings every fighter back.
                    fighter.SetActive(true);
                    script._ArenaGameRuning = true;
                }
                else
                {
                    fighter.SetActive(true);
                    script._IsRobot = true;
                    script._ArenaGameRuning = true;
                    if (fighter.GetComponent<RigidBody>() is { } body) body.Mass = 0.5f;
                }
            }
            // Decided for this game: the caption never shows the pause picture before the next level.
            ctl._ArenaPause = false;
        }

        ctl._ArenaGameRuning = true;
        ctl._ALLGameSpeedx = 1;
        if (ctl._SoundFx is { } sfx)
        {
            sfx.Clip = ClipAt(ctl._SoundFxClips, 0);
            sfx.Play();
        }
    }

    /// <summary>Back to the main menu, from anywhere in the arena: the fighters go with the arena.</summary>
    public void _HomeButton() => Ctl?.ShowScreen(PageCode.Menu);

    /// <summary>A new match: the arena is switched off, which clears its fighters, and built again with its line-up.</summary>
    public void _RestartGame2() => Ctl?.ShowScreen(PageCode.Arena);

    public void _OnFingerUp()
    {
        var ctl = Ctl;
        if (ctl is null || !IsPlayerButton || !ctl._ArenaGameRuning) return;
        var fighter = Fighter(_ButtonNumber);
        if (fighter is { ActiveSelf: true } && ScriptOf(fighter) is { } script) script._IsMoving = false;
    }

    void DisplayPass()
    {
        var ctl = Ctl;
        if (ctl is null) return;
        if (IsPlayerButton) _ButtonObjectsStatus();
        if (_ButtonNumber == TouchButtonNumber.Start) ShowCaption(ctl);
        if (IsPauseButton) ShowTimer(ctl);
    }

    /// <summary>The player button's looks: idle or running, and who plays the seat.</summary>
    public void _ButtonObjectsStatus()
    {
        if (_GlassRun)
        {
            SetChild(0, false);
            SetChild(1, true);
        }
        else
        {
            SetChild(1, false);
            SetChild(0, true);
        }
        SetChild(2, _GlassWorm);
        SetChild(4, _RobotWorm);
    }

    void SetChild(int index, bool on)
    {
        if (index >= Owner.ChildCount) return;
        var child = Owner.Children[index];
        if (child.ActiveSelf != on) child.SetActive(on);
    }

    void ShowCaption(GameControl ctl)
    {
        var outer = Owner.ChildCount > 0 ? Owner.Children[0] : null;
        var caption = outer is { ChildCount: > 1 } ? outer.Children[1].GetComponent<SpriteRenderer>() : null;
        if (caption is null) return;
        var entry = ctl._ArenaPause ? 0 : ctl._ArenaLevel + 1;
        if (entry >= 0 && entry < ctl._InfoText.Count) caption.Sprite = ctl._InfoText[entry];
    }

    void ShowTimer(GameControl ctl)
    {
        var label = Owner.ChildCount > 0 ? Owner.Children[0] : null;
        var holder = Owner.ChildCount > 1 ? Owner.Children[1] : null;
        var icon = holder is { ChildCount: > 0 } ? holder.Children[0] : null;
        if (!ctl._ArenaGameRuning || StartButtonShown || ctl._ArenaShowScore)
        {
            if (label is { ActiveSelf: true }) label.SetActive(false);
            if (icon is { ActiveSelf: false }) icon.SetActive(true);
            // The icon tells what a press does: in the line-up, paused or between levels it goes home.
            var goesHome = StartButtonShown || !ctl._ArenaGameRuning;
            if ((goesHome ? _HomeIcon : _PauseIcon) is { } picture && icon?.GetComponent<SpriteRenderer>() is { } r) r.Sprite = picture;
            return;
        }
        if (icon is { ActiveSelf: true }) icon.SetActive(false);
        if (label is { ActiveSelf: false }) label.SetActive(true);
        var seconds = MathF.Round(ctl._GameTimer, MidpointRounding.AwayFromZero);
        if (label?.GetComponent<TextLabel>() is { } text && (seconds != _timerShown || text.Text.Length == 0))
        {
            text.Text = ctl.Readouts.Of(ctl._GameTimer, "F0");
            _timerShown = seconds;
        }
        ctl._Music?.Stop();
        ctl.TL_Game2ArenaPlay?.Play();
    }

    static AudioClip? ClipAt(List<AudioClip> clips, int index) => index >= 0 && index < clips.Count ? clips[index] : null;
}
