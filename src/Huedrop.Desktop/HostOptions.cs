/*
 * Turns the argument list into one object that the host reads for the whole run. Parse walks the
 * arguments once, left to right; options that take a value pull it from the following arguments
 * through a local function that moves the same index. The small checking helpers and that function
 * report a mistake by throwing a private exception, which Parse turns into a null result and a
 * message. Setters are private, so the values stay fixed once Parse has returned. Nothing here
 * acts on an option or checks one against another.
 */
using System.Globalization;

namespace Huedrop.Desktop;

/// <summary>The command line. Every option works in a window as well as headless.</summary>
sealed class HostOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames of the main scene to run, then quit; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>Seconds of unscaled time per frame; null measures real time (headless: 1/60).</summary>
    public float? FixedDt { get; private set; }
    /// <summary>
    /// Null when not given; the host then seeds from the system tick count, so runs differ.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Zero, the default, means no periodic screenshots; the parser accepts only 1 or more and sets
    /// the folder along with it.
    /// </summary>
    public int ScreenshotEvery { get; private set; }
    public string? ScreenshotDir { get; private set; }
    public string? DataDir { get; private set; }
    public string? TestingName { get; private set; }
    public string? DumpAudioDir { get; private set; }
    public string? ExportIconsDir { get; private set; }
    /// <summary>At the end, print how hard the mix drove the master limiter.</summary>
    public bool AudioReport { get; private set; }
    /// <summary>Print how long each step of the start-up took, at the first main-scene frame.</summary>
    public bool StartupReport { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Hidden: start in this registered scene instead of the boot scene (tests, benchmark).</summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option needs an entry in both. The raw
    /// string drops the indentation of its closing quotes from each line.
    /// </summary>
    public const string Usage = """
        Usage: Huedrop [options]

          --headless               run without a window: offscreen video, and the dummy audio
                                   driver unless SDL_AUDIODRIVER is set; no pacing to real time
          --frames N               quit after N frames of the main scene
          --fixed-dt S             make every frame S seconds long (default in a window: real time;
                                   headless: 1/60)
          --seed N                 seed every random source of the game
          --script FILE            play the input events of FILE (lines "<frame> <action> <args>")
          --screenshot FILE.png    save the last frame as a PNG
          --screenshot-every N DIR save every Nth frame into DIR (boot-*.png while loading,
                                   frame-*.png numbered by main-scene frame)
          --data-dir DIR           keep the stored record in DIR (default $XDG_DATA_HOME/huedrop,
                                   else ~/.local/share/huedrop)
          --testing-name TEXT      the player name that turns the testing mode on
          --dump-audio DIR         write every sound and music clip as a WAV file into DIR, then quit
          --export-icons DIR       paint the game's icon at 16 to 512 px into DIR/<n>x<n>/apps/,
                                   then quit
          --version                show the version
          --audio-report           at the end, print how much the master limiter reduced the gain
          --startup-report         at the first frame of the main scene, print how long each step
                                   of the start-up took
          --help                   show this text

        In a window: F11 or Alt+Enter toggles fullscreen; seat keys Q, P, Z and / hold the four
        player buttons, Space the start button; Escape pauses and resumes (twice or held: home).
        """;

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null and a one-line <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Captures the loop's index and moves it onto the value, so the loop's own increment
            // then steps past it. The value is taken whatever it looks like, which lets "--seed
            // -5" work. The argument just before the end has a successor; the last one has none
            // and fails here.
            string Next(string what)
            {
                if (i + 1 >= args.Count) throw new OptionException($"{a} needs {what}");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    // Parsing goes on after this, so a mistake later in the line still returns
                    // null instead of the help flag.
                    case "--help" or "-h": o.Help = true; break;
                    // Zero is allowed: the host then stops on reaching the main scene, before
                    // stepping it.
                    case "--frames": o.Frames = PositiveInt(a, Next("a number of frames"), allowZero: true); break;
                    case "--fixed-dt":
                    {
                        var v = Next("a number of seconds");
                        // The invariant culture keeps "0.02" meaning the same on a system that
                        // writes decimals with a comma. The finite test is needed for NaN, which
                        // is neither <= 0 nor > 1 and would pass both range checks. So "1" is
                        // accepted, while "0" and "1.5" are refused.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                            throw new OptionException($"{a} needs seconds between 0 and 1, not {Echo.Quote(v, 60)}");
                        o.FixedDt = dt;
                        break;
                    }
                    case "--seed":
                    {
                        var v = Next("a number");
                        // Negative seeds are fine; a number outside the int range fails to parse
                        // and gets the same message as a word.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new OptionException($"{a} needs a whole number, not {Echo.Quote(v, 60)}");
                        o.Seed = seed;
                        break;
                    }
                    case "--script": o.ScriptPath = NonEmpty(a, Next("a file")); break;
                    case "--screenshot":
                        o.ScreenshotPath = NonEmpty(a, Next("a file name"));
                        break;
                    case "--screenshot-every":
                        // Two values, and each call takes the next argument, so these two
                        // statements must stay in this order: "--screenshot-every 30 shots" gives
                        // 30, then "shots".
                        o.ScreenshotEvery = PositiveInt(a, Next("a number of frames and a folder"), allowZero: false);
                        o.ScreenshotDir = NonEmpty(a, Next("a folder after the number"));
                        break;
                    case "--data-dir": o.DataDir = NonEmpty(a, Next("a folder")); break;
                    // Not passed through NonEmpty, so an empty name is accepted and still counts
                    // as given, being non-null.
                    case "--testing-name": o.TestingName = Next("a name"); break;
                    case "--dump-audio": o.DumpAudioDir = NonEmpty(a, Next("a folder")); break;
                    case "--export-icons": o.ExportIconsDir = NonEmpty(a, Next("a folder")); break;
                    case "--version": o.Version = true; break;
                    case "--audio-report": o.AudioReport = true; break;
                    case "--startup-report": o.StartupReport = true; break;
                    case "--scene": o.Scene = NonEmpty(a, Next("a scene name")); break;
                    default:
                        throw new OptionException(a.StartsWith('-') ? $"unknown option {Echo.Safe(a, 60)} (see --help)" : $"unexpected argument {Echo.Quote(a, 60)} (see --help)");
                }
            }
            catch (OptionException e)
            {
                // Only the parser's own exception is caught; the half-filled options are dropped,
                // so callers never see a partial result.
                error = e.Message;
                return null;
            }
        }
        // An option given twice has simply overwritten its property, so the last one wins.
        return o;
    }

    static int PositiveInt(string option, string v, bool allowZero)
    {
        // A failed parse, overflow included, short-circuits before the lower bound is compared.
        // The bound is 0 or 1 by allowZero, and the message works it out the same way.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < (allowZero ? 0 : 1))
            throw new OptionException($"{option} needs a whole number of at least {(allowZero ? 0 : 1)}, not {Echo.Quote(v, 60)}");
        return n;
    }

    static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new OptionException($"{option} needs a non-empty value") : v;

    sealed class OptionException(string message) : Exception(message);
}
