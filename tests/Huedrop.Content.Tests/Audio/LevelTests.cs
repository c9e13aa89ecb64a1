/*
 * Holds the clips to their loudness, true peak and DC limits, and the stored level table to a
 * fresh measurement. Music beds are measured as loops against a target, effects by their loudest
 * moment relative to the bed. The arena stems are checked alone only for DC, since their loudness
 * matters as a mix: ArenaMix sums them at the gains of one mix, and the result is metered like a
 * bed. The table test synthesises the whole library again instead of using the shared fixture.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio;

/// <summary>Every clip against the level its role asks for, measured the way a loudness meter measures.</summary>
[Collection(SoundCollection.Name)]
public class LevelTests(SoundFixture sounds)
{
    const double MaxPeakDbtp = -1;
    const double MaxDc = 0.002;

    /// <summary>
    /// The arena loop is missing here because it has no samples of its own and its level depends on
    /// the mix; ArenaMix stands for it.
    /// </summary>
    public static TheoryData<string, double> Beds => new()
    {
        { ClipNames.MusicMenu, SoundLibrary.BedLufs },
        { ClipNames.MusicScores, SoundLibrary.BedLufs },
        { ClipNames.MusicClassic, SoundLibrary.BedLufs },
        { ClipNames.MusicArenaPause, SoundLibrary.PauseLufs },
    };

    public static TheoryData<string> Effects => [.. ClipNames.Effects];
    public static TheoryData<string> Stems => [.. ClipNames.ArenaStems];

    [Theory]
    [MemberData(nameof(Beds))]
    public void Every_music_bed_sits_at_its_loudness_with_headroom_and_no_dc(string name, double lufs)
    {
        var s = sounds.Clip(name).Samples;
        // The loop flag has the meter treat the clip as going round; effects play once and are
        // measured without it.
        var loudness = LoudnessMeter.Integrated(s, loop: true);
        var peak = LoudnessMeter.Db(LoudnessMeter.TruePeak(s, loop: true));
        var dc = LoudnessMeter.DcOffset(s);
        Assert.True(Math.Abs(loudness - lufs) <= 1, $"{name}: {loudness:F2} LUFS, target {lufs}");
        Assert.True(peak <= MaxPeakDbtp, $"{name}: true peak {peak:F2} dBTP");
        Assert.True(dc < MaxDc, $"{name}: DC {dc:F5}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_stands_3_to_9_LU_over_the_bed_in_play_with_headroom_and_no_dc(string name)
    {
        var s = sounds.Clip(name).Samples;
        // As heard: through the effects' headroom, against the bed's loudness.
        var lift = LoudnessMeter.MaxMomentary(s) + MixNames.SfxTrimDb - SoundLibrary.BedLufs;
        var peak = LoudnessMeter.Db(LoudnessMeter.TruePeak(s));
        var dc = LoudnessMeter.DcOffset(s);
        Assert.True(lift is >= 3 and <= 9, $"{name}: {lift:F2} LU over the bed");
        Assert.True(peak <= MaxPeakDbtp, $"{name}: true peak {peak:F2} dBTP");
        Assert.True(dc < MaxDc, $"{name}: DC {dc:F5}");
    }

    [Theory]
    [MemberData(nameof(Stems))]
    public void Every_arena_stem_is_free_of_dc(string name)
    {
        var dc = LoudnessMeter.DcOffset(sounds.Clip(name).Samples);
        Assert.True(dc < MaxDc, $"{name}: DC {dc:F5}");
    }

    /// <summary>The arena loop as one of its mixes plays it: the base at 0 dB, each player part at its level.</summary>
    float[] ArenaMix(int forward)
    {
        // Stem 0 is the base, so player p is stem p + 1. A negative forward puts all four players
        // at the neutral level; with forward = 2, stem 3 gets the forward level and the other
        // three the back level.
        var stems = ClipNames.ArenaStems.Select(n => sounds.Clip(n).Samples).ToArray();
        var mix = new float[stems[0].Length];
        for (var i = 0; i < stems.Length; i++)
        {
            var db = i == 0 ? 0 : forward < 0 ? MixNames.PlayerNeutralDb : i - 1 == forward ? MixNames.PlayerForwardDb : MixNames.PlayerBackDb;
            var g = AudioMixer.DbToGain(db);
            // The player parts go round under the longer base.
            for (var k = 0; k < mix.Length; k++) mix[k] += stems[i][k % stems[i].Length] * g;
        }
        return mix;
    }

    [Fact]
    public void The_arena_neutral_mix_is_a_bed_and_every_players_mix_stays_within_1_5_LU_of_it()
    {
        var neutralMix = ArenaMix(-1);
        var neutral = LoudnessMeter.Integrated(neutralMix, loop: true);
        var neutralPeak = LoudnessMeter.Db(LoudnessMeter.TruePeak(neutralMix, loop: true));
        Assert.True(Math.Abs(neutral - SoundLibrary.BedLufs) <= 1, $"neutral mix {neutral:F2} LUFS");
        Assert.True(neutralPeak <= MaxPeakDbtp, $"neutral mix true peak {neutralPeak:F2} dBTP");
        // Compared with the neutral mix as measured, not with the target, so the limit is on how
        // much the loudness moves when one player's part comes forward.
        var forward = Enumerable.Range(0, 4).Select(p => LoudnessMeter.Integrated(ArenaMix(p), loop: true)).ToArray();
        Assert.True(forward.All(f => Math.Abs(f - neutral) <= 1.5),
            $"neutral {neutral:F2}, forward mixes {string.Join(", ", forward.Select(f => f.ToString("F2")))} LUFS");
    }
}

/// <summary>The stored level table is what the meter finds now: a recipe that changed shows here first.</summary>
public class LevelTableTests
{
    [Fact]
    public void The_stored_gains_are_the_ones_the_meter_finds()
    {
        var measured = SoundLibrary.Synthesize(new ContentLibrary(), measureLevels: true).Levels;
        // Round-trip digits in the invariant culture, so a printed gain reads back as the same
        // float and has a decimal point on any machine.
        static string F(float x) => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f";
        var table = string.Join("\n", measured.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m =>
            $"        [\"{m.Key}\"] = [{string.Join(", ", m.Value.Select(F))}],"));
        // A clip is stale when it is missing from the table, has another number of gains, or has a
        // gain that is off. Lengths are compared first because Zip stops at the shorter array. The
        // tolerance is 1e-5 up to a gain of 1 and grows with it above: 4e-5 for a gain of 4.
        var stale = measured.Where(m => !Huedrop.Content.Audio.LevelTable.Gains.TryGetValue(m.Key, out var stored)
            || stored.Length != m.Value.Length || stored.Zip(m.Value).Any(p => Math.Abs(p.First - p.Second) > 1e-5f * Math.Max(1, Math.Abs(p.Second)))).Select(m => m.Key).ToList();
        // The failure message carries the whole table in source form, ready to replace the stored
        // entries.
        Assert.True(stale.Count == 0, $"the level table is out of date for {string.Join(", ", stale)}; the table as measured:\n{table}");
    }
}
