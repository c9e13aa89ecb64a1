using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The hub of the game: screens and their scene groups, the page code, the per-frame dispatch to the
/// running mode, the command dispatcher, the testing mode, the stored record and the shared state of
/// both modes. The classic methods live in classic/, the arena methods in arena/.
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

}
