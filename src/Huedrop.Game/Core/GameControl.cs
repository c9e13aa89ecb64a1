using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The hub of the game: screens and their scene groups, the page code, the per-frame dispatch to the
/// running mode, the command dispatcher, the testing mode, the stored record and the shared state of
/// both modes. The classic methods live in Classic/, the arena methods in Arena/.
/// </summary>
public partial class GameControl : Behaviour
{
    public const int _NumObjectsMAX = 8;
    public const int _NumObjectsMin = 3;
    public const int _CountLeftUntilGoal = 15;
    public const float _TimeLeftUntilGoal = 30;
    public const int _ArenaGameTimer = 60;

    /// <summary>The shipped testing-mode name; the setting "testing-name" overrides it.</summary>
    public const string DefaultTestingName = "Qelto Band";

    // ---- R E G I S T R Y ----
    public bool _TestingGame;
    public List<int> _Top10ClassicScore = [];
    public List<string> _Top10ClassicName = [];
    public List<int> _Top10ArenaScore = [];
    public List<string> _Top10ArenaName = [];
    public List<float> _G1BXY = [0.54f, 0.54f];
    public bool _MusicOff;
    public string _PlayerUserName = "";
    public bool _SoundFXOff;
    public string _Key = "";
    internal SaveLoadData _RegData = new();
    /// <summary>The player's options, stored beside the record's keys.</summary>
    public GameOptions _Options = new();

    // ---- U N I V E R S A L ----
    public float _ALLGameSpeedx = 1;
    public List<SceneObject?> _Test_Objects = [];
    public List<SceneObject?> _Scene_Start = [];
    public List<SceneObject?> _Scene_Menu = [];
    public List<SceneObject?> _Scene_Game1 = [];
    public List<SceneObject?> _Scene_Game2 = [];
    public List<SceneObject?> _Scene_Game3 = [];
    public List<SceneObject?> _Scene_Scores = [];
    public List<SceneObject?> _Scene_End = [];

    // ---- Game Proccess ----
    public float _GameTimer;
    public int _GamePage;
    internal int _GameStep;
    public SceneObject? _GlassTemplate;
    public SoundSource? _Music;
    public SoundSource? _SoundFx;
    public List<AudioClip> _MusicClips = [];
    public List<AudioClip> _SoundFxClips = [];
    public List<Sprite> _InfoText = [];

    // ---- Game1 Huedrop Vars ----
    // -> Parameters Color & Max SmallGlass
    public float _radius = 3;
    public int _NumObjects = 2;
    internal int _NumObjectsTMP;
    public int _MaxColorPerCircle = 1;
    // -> Scores
    internal int _GoalLeft = 15;
    internal float _timeleft = 30;
    public List<int> _ScoreCounter = [0, 0];
    // -> SmallGlass Parameters
    public bool _MovingAllClientGlass;
    public float _MovingAllClientGlassAnimSpeed = 10;
    public bool _OneSmallGlassIsMoving;
    public bool _SmallGlassFaceDownLock = true;
    public bool _NonInfinity = true;
    // --> SmallGlass Possition
    public float _FirstPosAngle;
    public float _RPM4Angle;
    // -> Object
    public Timeline? TL_Timeline0;
    public Timeline? TL_Timeline1;
    public Timeline? TL_Timeline2;
    public Timeline? TL_Timeline3;
    public SceneObject? _CenterGlass;
    public List<SceneObject?> _GlassObjects = [];
    public List<TextLabel?> _ScoreCounterText = [];

    // ---- Game2 Arena Fights ----
    public bool _ArenaGameRuning;
    public bool _ArenaArmorShow;
    public bool _ArenaJetsShow;
    public bool _ArenaBallShow;
    public bool _ArenaShowScore;
    public bool _ArenaPause;
    public List<MixerSnapshot> _PlayersMusicOn = [];
    public List<AudioClip> _PlayerEntryFX = [];
    public SceneObject? _ArenaBall;
    public Timeline? TL_Game2ArenaPlay;
    public Timeline? TL_ArenaLevelEnd;
    public int _ArenaLevel;

    /// <summary>The read-outs' texts, kept so a changing clock or score makes no new string in play.</summary>
    internal ReadoutTexts Readouts { get; } = new();
    // -> Scores
    public List<int> _ScoreCounterArena = [0, 0, 0, 0];
    public List<int> _ScoreCounterArenaPossition = [0, 0, 0, 0];
    public int _ScoreCounterArenaMax;
    public int _ScoreCounterArenaMax2;
    public int _ScoreCounterArenaMin = -1;
    public int _ScoreCounterArenaMin2 = -1;
    // -> Object
    public SceneObject? _FightArena;
    public SceneObject? _ArenaStartButton;
    public List<SceneObject?> _GlassObjects2 = [];
    public List<TextLabel?> _ScoreCounterArenaText = [];
    // --> Buttons
    public List<SceneObject?> _ArenaButtons = [null, null, null, null];
    internal int _GameStepReal;

    string _testingName = DefaultTestingName;

    /// <summary>The name that switches the testing mode on.</summary>
    public string TestingName => _testingName;

    // ---- creation, start, frame ----

    public override void OnCreate()
    {
        if (Scene!.Services.Settings.TryGetValue("testing-name", out var name)) _testingName = name;

        _G1BXY = [0.54f, 0.54f];
        FreshTop10Lists();
        // Every screen off, then the start screen on. The start screen is only switched on: the scene is
        // still loading, and switching it off now would hold back the creation of its objects.
        foreach (var group in ScreenGroups)
            if (!ReferenceEquals(group, _Scene_Start)) ScenesActive(group, false, true);
        ScenesActive(_Scene_Start, true, true);
        _timeleft = _TimeLeftUntilGoal;
        _GoalLeft = _CountLeftUntilGoal;
    }

    public override void OnFirstActivation()
    {
        for (var i = 0; i < _ScoreCounterArenaText.Count && i < _ScoreCounterArena.Count; i++)
            if (_ScoreCounterArenaText[i] is { } label) label.Text = _ScoreCounterArena[i].ToString(CultureInfo.InvariantCulture);

        var store = Scene!.Store;
        _RegData = LoadRegData(store);
        _Options = GameOptions.Read(store);
        if (store.HasKey("CFTD"))
        {
            PrepareReg2Data();
        }
        else
        {
            FreshTop10Lists();
            _PlayerUserName = "Player Name";
            _Key = "XXX";
            PrepareData2Reg();
        }

        // A player who switched a channel off must not hear it from the first frame of the next run,
        // not only once the settings panel has been opened.
        FindSettingsPanel()?.ApplyStartMuting();
    }

    public override void OnFrame()
    {
        var wasTesting = _TestingGame;
        _TestingGame = string.Equals(_PlayerUserName, _testingName, StringComparison.Ordinal);
        // Leaving the testing mode gives the normal speed back: a clock stopped with the speed keys
        // would otherwise stay stopped with no key left to restart it.
        if (wasTesting && !_TestingGame)
        {
            _ALLGameSpeedx = 1;
            Time.TimeScale = 1;
        }
        ScenesActive(_Test_Objects, _TestingGame, true);
        // A pause leaves only through resume or end game; should the game be gone some other way, the clock runs again.
        if (ClassicPaused && _GamePage != PageCode.ClassicGame) ResumeClassic();
        // The pause holds the clock at 0; the speed keys wait until the game goes on.
        if (_TestingGame && !ClassicPaused) KeypadControl();
        if (_GamePage == PageCode.ClassicGame) GameStyle1();
        if (_GamePage == PageCode.Arena) GameStyle2();
    }

    /// <summary>Highest time scale the speed keys reach; the scene's range for the game speed.</summary>
    public const float MaxGameSpeed = 10;

    void KeypadControl()
    {
        Time.TimeScale = _ALLGameSpeedx;
        if (!Input.IsHeld(Key.LeftShift)) return;
        var scale = Time.TimeScale;
        if (Input.WentUp(Key.PageUp)) scale += 1;
        if (Input.WentUp(Key.PageDown)) scale -= 1;
        if (Input.WentUp(Key.End)) scale = 1;
        // Below 0 the clock stands still anyway; keep the value where one Page Up brings time back.
        Time.TimeScale = Math.Clamp(scale, 0, MaxGameSpeed);
        _ALLGameSpeedx = Time.TimeScale;
    }

    /// <summary>
    /// The program ends: the record is written, so a name typed or a switch flipped since the last screen
    /// change is not lost (the record is otherwise written only when a screen changes or a result enters a list).
    /// </summary>
    public override void OnQuit()
    {
        // A keystroke of the last frame may not have reached the name yet.
        FindSettingsPanel()?.TakeName();
        PrepareData2Reg();
    }

    TextValues? FindSettingsPanel()
    {
        foreach (var root in Scene!.Roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is TextValues { _TextNumber: PanelNumber.Settings } panel) return panel;
        return null;
    }

    // ---- screens ----

    /// <summary>The name of the scene object that carries the controller.</summary>
    public const string ObjectName = "GameControl";

    /// <summary>
    /// The controller of a scene, through the object named <see cref="ObjectName"/>: how a behaviour that the
    /// scene did not give the controller finds it, once, when it is created.
    /// </summary>
    public static GameControl? FindIn(Scene? scene) => scene?.FindAny(ObjectName)?.GetComponent<GameControl>();

    /// <summary>Every screen group, in the order a screen change switches them off.</summary>
    List<SceneObject?>[] ScreenGroups => [_Scene_Start, _Scene_Menu, _Scene_Game1, _Scene_Game2, _Scene_Game3, _Scene_Scores, _Scene_End];

    /// <summary>
    /// Shows the screen of a page: sets <see cref="_GamePage"/>, switches every screen group off and the
    /// page's group on (with the create flag, so the classic and arena groups clear their glasses and build
    /// new ones), then plays the page's music. A group that is on already goes off and on again, so a mode
    /// shown anew is built anew.
    /// </summary>
    public void ShowScreen(int page)
    {
        _GamePage = page;
        HideScreens();
        if (ScreenGroupOf(page) is { } group) ScenesActive(group, true, true);
        PlayMusic(MusicOf(page));
    }

    /// <summary>Switches every screen group off, with the create flag.</summary>
    public void HideScreens()
    {
        foreach (var group in ScreenGroups) ScenesActive(group, false, true);
    }

    /// <summary>The group that shows a page's screen, or null.</summary>
    public List<SceneObject?>? ScreenGroupOf(int page) => page switch
    {
        PageCode.Start => _Scene_Start,
        PageCode.Menu => _Scene_Menu,
        PageCode.ClassicOpening => _Scene_Game1,
        PageCode.ClassicOver => _Scene_End,
        PageCode.Arena => _Scene_Game2,
        PageCode.Scores => _Scene_Scores,
        _ => null,
    };

    /// <summary>The music entry a screen opens with; <see cref="MusicIndex.None"/> keeps what plays.</summary>
    public static int MusicOf(int page) => page switch
    {
        PageCode.Menu => MusicIndex.Menu,
        PageCode.ClassicOpening => MusicIndex.Classic,
        PageCode.Arena => MusicIndex.Arena,
        PageCode.Scores => MusicIndex.Scores,
        _ => MusicIndex.None,
    };

    /// <summary>Plays entry <paramref name="index"/> of <see cref="_MusicClips"/> on <see cref="_Music"/>; an entry the list lacks plays nothing.</summary>
    public void PlayMusic(int index)
    {
        if (_Music is not { } source || index < 0 || index >= _MusicClips.Count) return;
        source.Clip = _MusicClips[index];
        source.Play();
    }

    /// <summary>
    /// Switches every existing member of a scene group on or off. With the create flag, the classic and
    /// arena groups (the very lists, not lists with the same members) also build or destroy their glasses.
    /// </summary>
    public void ScenesActive(List<SceneObject?> _SceneName, bool _Activate, bool _CreateDeleteObjects)
    {
        for (var i = 0; i < _SceneName.Count; i++)
        {
            var o = _SceneName[i];
            if (SceneObject.Alive(o)) o!.SetActive(_Activate);
        }
        if (!_CreateDeleteObjects) return;

        if (ReferenceEquals(_SceneName, _Scene_Game1))
        {
            if (_Activate) CreatingHuedrop();
            else DestroyAll(_GlassObjects);
        }
        if (ReferenceEquals(_SceneName, _Scene_Game2))
        {
            if (_Activate) _StartArena();
            else DestroyAll(_GlassObjects2);
        }
    }

    void DestroyAll(List<SceneObject?> objects)
    {
        foreach (var o in objects)
            if (SceneObject.Alive(o)) Scene!.Destroy(o);
    }

    // ---- commands ----

    /// <summary>The command dispatcher through which glasses, fighters, timeline hooks and menus report events.</summary>
    public void _ActionSelect(int _Action, int _PlayerNumber)
    {
        switch (_Action)
        {
            case ActionCode.ReEnableFighter:
                _ReEnablePlayer(_PlayerNumber);
                break;
            case ActionCode.NextArenaLevel:
                _GameArenaNextLevel();
                break;
            case ActionCode.ClassicTap:
                ClickOnSmallGlassColor(_PlayerNumber);
                break;
            case ActionCode.ClassicResult:
                EnterResult(_Top10ClassicScore, _Top10ClassicName, _ScoreCounter.Count > 0 ? _ScoreCounter[0] : 0);
                break;
            case ActionCode.ArenaResult:
                // Only a seat's own score can be entered; anything else would read past the score list.
                if (_PlayerNumber < 0 || _PlayerNumber >= _ScoreCounterArena.Count) break;
                EnterResult(_Top10ArenaScore, _Top10ArenaName, _ScoreCounterArena[_PlayerNumber]);
                break;
            case ActionCode.SaveRecord:
                PrepareData2Reg();
                break;
            default:
                Log.Error(" action = Default");
                break;
        }
    }

    void EnterResult(List<int> scores, List<string> names, int score)
    {
        EnsureSlots(scores, names);
        scores[10] = score;
        names[10] = CleanName(_PlayerUserName);
        SortScoreData4Registry(scores, names);
        PrepareData2Reg();
    }

    /// <summary>Seconds of game time before an exploded fighter comes back.</summary>
    const float ReEnableDelay = 2;

    // Fighters waiting to come back, in the order they exploded, with the time they are due and the frame their
    // wait began. One sequence serves them all, so a blast in play starts no sequence of its own; it is started
    // with the arena (and again by a blast if it was stopped since), and the list has room for every seat twice.
    readonly List<(SceneObject? Fighter, float At, long From)> _returns = new(8);
    Sequence? _returning;

    /// <summary>Brings an exploded fighter back after 2 s of game time, unless it is gone or the level-end display runs.</summary>
    void _ReEnablePlayer(int _PlayerNumber)
    {
        // The fighter is taken now: a fighter made by a later arena start is not the one that exploded.
        var fighter = _PlayerNumber >= 0 && _PlayerNumber < _GlassObjects2.Count ? _GlassObjects2[_PlayerNumber] : null;
        StartReturning();
        _returns.Add((fighter, Time.Time + ReEnableDelay, Time.FrameCount));
    }

    /// <summary>Starts the sequence that brings fighters back, unless it runs.</summary>
    void StartReturning()
    {
        if (_returning is { Running: true }) return;
        // A stopped sequence (the controller was switched off) took its waiting fighters with it.
        _returns.Clear();
        _returning = StartSequence(ReturnFighters());
    }

    IEnumerator<Wait?> ReturnFighters()
    {
        while (true)
        {
            // Each comes back when a wait of its own would have ended: never in the frame it began, and only once
            // its time has come; all wait as long, so they are due in the order they came.
            while (_returns.Count > 0 && _returns[0].From < Time.FrameCount && _returns[0].At <= Time.Time)
            {
                var fighter = _returns[0].Fighter;
                _returns.RemoveAt(0);
                if (SceneObject.Alive(fighter) && !_ArenaShowScore) fighter!.SetActive(true);
            }
            yield return Wait.Frame;
        }
    }
}
