/*
 * Runs the game headless under a timed script, with SDL writing its sound to a raw file, and
 * checks that the right music was playing. Each recording is reduced to its left channel, and the
 * first audible moment becomes the origin for later times, since the file may open with silence. A
 * stretch of it is then turned into a Fingerprint and compared by Distance with fingerprints of
 * the loops that SoundLibrary synthesizes here. The test asks only which loop is nearer, so no
 * exact match of samples is needed.
 */
using System.Numerics;
using Huedrop.Content;

namespace Huedrop.Desktop.Tests;

/// <summary>What a headless run plays, recorded through SDL's disk audio driver.</summary>
public sealed class AudioRunTests : IDisposable
{
    const int Rate = 48000;
    const int Window = 4096;
    const int Bands = 40;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a directory of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-audio-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_run_through_the_menu_into_classic_mode_records_the_menu_music_then_the_classic_music()
    {
        var raw = Path.Combine(_dir, "run.raw");
        var script = Path.Combine(_dir, "run.script");
        // Menu at 0.75 s, classic mode at 6 s, quit at 15 s (1/60 s frames; the disk driver keeps real time).
        File.WriteAllText(script, """
            45 tap-button StartUpButton 1
            360 tap-button StartUpButton 2
            900 quit
            """);
        var r = HostRun.Run(_dir, new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = raw },
            "--headless", "--seed", "1", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.True(r.Code == 0, r.Err);

        var bytes = File.ReadAllBytes(raw);
        // A stereo frame is two 4-byte floats, so stepping by 8 bytes picks out the left channel.
        var left = new float[bytes.Length / 8];
        for (var i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        // Moves on in steps of 0.05 s until a quarter of a second is louder than 0.01 RMS. If the
        // recording is silent throughout, onset ends near its end and the length check below
        // fails.
        var onset = 0;
        while (onset + Rate / 4 < left.Length && Rms(left, onset, Rate / 4) < 0.01) onset += Rate / 20;
        // the music began with the main scene, 45 frames before the menu button
        var menuStart = onset + Rate;
        // past the classic opening's countdown
        var classicStart = onset + 6 * Rate + 4 * Rate;
        Assert.True(classicStart + 3 * Rate <= left.Length, $"recording of {left.Length / (double)Rate:0.0} s, music from {onset / (double)Rate:0.00} s");
        Assert.True(Rms(left, menuStart, 3 * Rate) > 0.02, "menu music is heard");
        Assert.True(Rms(left, classicStart, 3 * Rate) > 0.02, "classic music is heard");

        // Compare the shape of each stretch's spectrum with the two loops themselves.
        var lib = new ContentLibrary();
        SoundLibrary.Synthesize(lib);
        // Twenty seconds of the loop can be set against three seconds of recording because
        // fingerprints are normalised.
        var menuClip = Fingerprint(LeftOf(lib.Clip(ClipNames.MusicMenu).Samples), 0, 20 * Rate);
        var classicClip = Fingerprint(LeftOf(lib.Clip(ClipNames.MusicClassic).Samples), 0, 20 * Rate);
        var heardInMenu = Fingerprint(left, menuStart, 3 * Rate);
        var heardInClassic = Fingerprint(left, classicStart, 3 * Rate);
        Assert.True(Distance(heardInMenu, menuClip) < Distance(heardInMenu, classicClip),
            $"menu stretch: {Distance(heardInMenu, menuClip):0.000} from the menu loop, {Distance(heardInMenu, classicClip):0.000} from the classic loop");
        Assert.True(Distance(heardInClassic, classicClip) < Distance(heardInClassic, menuClip),
            $"classic stretch: {Distance(heardInClassic, classicClip):0.000} from the classic loop, {Distance(heardInClassic, menuClip):0.000} from the menu loop");
    }

    [Fact]
    public async Task Clicking_straight_from_the_first_main_frame_into_classic_or_the_arena_plays_that_modes_music()
    {
        // The modes' music may still be being made then: the run waits for it rather than playing silence or the menu's.
        (string Raw, HostRun.Result Result) Run(string mode, int button)
        {
            var raw = Path.Combine(_dir, mode + ".raw");
            var script = Path.Combine(_dir, mode + ".script");
            File.WriteAllText(script, $"""
                1 tap-button StartUpButton 1
                3 tap-button StartUpButton {button}
                480 quit
                """);
            var r = HostRun.Run(_dir, new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = raw },
                "--headless", "--seed", "1", "--data-dir", Path.Combine(_dir, "data-" + mode), "--script", script);
            return (raw, r);
        }
        // Both runs go on side by side while this thread synthesizes the reference loops, so their
        // recordings, scripts and data directories are named by mode to keep them apart.
        var classicRun = Task.Run(() => Run("classic", 2));
        var arenaRun = Task.Run(() => Run("arena", 3));
        var lib = new ContentLibrary();
        SoundLibrary.Synthesize(lib);
        var menu = Fingerprint(LeftOf(lib.Clip(ClipNames.MusicMenu).Samples), 0, 20 * Rate);

        foreach (var (run, clip) in new[] { (classicRun, ClipNames.MusicClassic), (arenaRun, ClipNames.MusicArena) })
        {
            var (raw, r) = await run;
            Assert.True(r.Code == 0, r.Err);
            Assert.DoesNotContain("error:", r.Err, StringComparison.Ordinal);
            // If the run reports waiting for a sound, it must not be the menu's music, which this
            // path leaves almost at once.
            foreach (var line in r.Err.Split('\n').Where(l => l.StartsWith("waiting for sound", StringComparison.Ordinal)))
                Assert.DoesNotContain(ClipNames.MusicMenu, line, StringComparison.Ordinal);
            var bytes = File.ReadAllBytes(raw);
            var left = new float[bytes.Length / 8];
            for (var i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
            var onset = 0;
            while (onset + Rate / 4 < left.Length && Rms(left, onset, Rate / 4) < 0.01) onset += Rate / 20;
            // Past the mode's crossfade and the classic opening's chord.
            var from = onset + 4 * Rate;
            Assert.True(from + 3 * Rate <= left.Length, $"{clip}: recording of {left.Length / (double)Rate:0.0} s, sound from {onset / (double)Rate:0.00} s");
            Assert.True(Rms(left, from, 3 * Rate) > 0.02, $"{clip} is heard");
            var heard = Fingerprint(left, from, 3 * Rate);
            var own = Fingerprint(LeftOf(AsPlayed(lib.Clip(clip))), 0, 20 * Rate);
            Assert.True(Distance(heard, own) < Distance(heard, menu),
                $"{clip}: {Distance(heard, own):0.000} from its own loop, {Distance(heard, menu):0.000} from the menu's");
        }
    }

    // A loop as it plays before anyone picks a side: the arena's player parts under the base at the neutral mix.
    static float[] AsPlayed(Engine.AudioClip clip)
    {
        // A clip without layers already holds its whole sound in Samples.
        if (!clip.HasLayers) return clip.Samples;
        var mix = new float[2 * clip.Frames];
        foreach (var layer in clip.Layers)
        {
            var gain = layer.Group == MixNames.ArenaBaseGroup ? 1 : Engine.AudioMixer.DbToGain(MixNames.PlayerNeutralDb);
            var s = layer.Clip.Samples;
            // The index wraps so that a layer shorter than the clip repeats to fill it.
            for (var i = 0; i < mix.Length; i++) mix[i] += gain * s[i % s.Length];
        }
        return mix;
    }

    static float[] LeftOf(float[] interleaved)
    {
        var l = new float[interleaved.Length / 2];
        for (var i = 0; i < l.Length; i++) l[i] = interleaved[2 * i];
        return l;
    }

    static double Rms(float[] s, int from, int count)
    {
        // The mean is taken over the samples actually there, so a stretch cut short by the end of
        // the array is not diluted, and an empty one gives 0.
        double sum = 0;
        var n = 0;
        for (var i = from; i < Math.Min(s.Length, from + count); i++, n++) sum += s[i] * s[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>Energy in quarter-octave bands, normalised to sum 1: loudness does not matter, timbre and key do.</summary>
    static double[] Fingerprint(float[] s, int from, int count)
    {
        var bands = new double[Bands];
        var buffer = new Complex[Window];
        // Windows overlap by half, and a last piece shorter than a full window is left out.
        for (var start = from; start + Window <= Math.Min(s.Length, from + count); start += Window / 2)
        {
            // A Hann window fades both ends to zero, so the cut edges do not smear energy across
            // the bands.
            for (var k = 0; k < Window; k++) buffer[k] = new Complex(s[start + k] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * k / Window)), 0);
            FftSharp.FFT.Forward(buffer.AsSpan());
            // Bin 0 is the constant offset, and for real input the upper half only mirrors the
            // lower.
            for (var bin = 1; bin < Window / 2; bin++)
            {
                var hz = bin * (double)Rate / Window;
                if (hz < 40) continue;
                // Four bands to the octave, counted from 40 Hz: 80 Hz gives log2(2) × 4 = band 4,
                // and 160 Hz gives band 8.
                var band = Math.Min(Bands - 1, (int)(Math.Log2(hz / 40) * 4));
                bands[band] += buffer[bin].Magnitude * buffer[bin].Magnitude;
            }
        }
        var total = bands.Sum();
        // Silence stays all zeros, as dividing by its total would give NaN.
        return total == 0 ? bands : bands.Select(b => b / total).ToArray();
    }

    /// <summary>
    /// Euclidean distance: 0 for equal spectra, growing as their energy sits in different bands.
    /// </summary>
    static double Distance(double[] a, double[] b) => Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());
}
