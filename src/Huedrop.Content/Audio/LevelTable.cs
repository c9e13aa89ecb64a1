namespace Huedrop.Content.Audio;

/// <summary>
/// The gains the loudness meter finds for every clip, kept so that start-up need not measure them again:
/// synthesis is deterministic, so each build would find the same. A test measures them anew on every run
/// and prints this table afresh when a recipe has changed; a clip missing here is measured at start-up.
/// </summary>
internal static class LevelTable
{
    /// <summary>The key of a streamed loop's start in <see cref="Gains"/>.</summary>
    public static string StartOf(string clip) => clip + ":start";

    /// <summary>
    /// Per clip: a loop's gain; an arena stem's gain; an effect's gain, pre-limiter gain (0: not limited) and trim.
    /// Per loop played from its notes (<see cref="StartOf"/>): its peak out of the mix and the DC blocker's state at
    /// frame 0, which spare start-up a pass over the whole loop.
    /// </summary>
    public static IReadOnlyDictionary<string, float[]> Gains { get; } = new Dictionary<string, float[]>
    {
        ["arena-ceremony-step"] = [1.269631f, 1.0627664f, 0.9773964f],
        ["arena-level-start"] = [1.632999f, 1.5554124f, 0.92921394f],
        ["button-press"] = [3.8821058f, 4.5831075f, 0.99198705f],
        ["central-explode"] = [1.1608694f, 1.856583f, 0.8969667f],
        ["classic-hit"] = [1.2954762f, 1f, 0.9948067f],
        ["classic-missed-end"] = [1.3049468f, 1.3536984f, 0.93481725f],
        ["classic-opening"] = [1.3287793f, 1.0655385f, 0.95963335f],
        ["classic-wrong-end"] = [0.8294426f, 0f, 0.95046806f],
        ["fighter-bump"] = [2.3884037f, 2.9871414f, 0.9887431f],
        ["fighter-explode"] = [1.2602736f, 1.6585819f, 0.94282264f],
        ["glass-arm"] = [2.739202f, 10.226006f, 0.96778786f],
        ["glass-explode"] = [1.4407082f, 1.9139116f, 0.8937765f],
        ["glass-fire"] = [2.3808167f, 3.0122116f, 0.9377803f],
        ["music-arena"] = [0.38479948f, 0.51795924f, 0.15048166f, 0.30949792f, 0.6769139f],
        ["music-arena-base:start"] = [3.7841609f, 0.0073112813f, 0.018060528f, 0.018928807f, 0.027806606f],
        ["music-arena-pause"] = [0.34830648f],
        ["music-arena-player0:start"] = [0.5427762f, -0.059760705f, -0.015362141f, -0.02246852f, -0.001984011f],
        ["music-arena-player1:start"] = [0.99452853f, -0.340585f, -0.32498267f, -0.19420695f, -0.17978707f],
        ["music-arena-player2:start"] = [0.76350224f, -0.023561694f, -0.022702897f, -0.106008686f, -0.10580012f],
        ["music-arena-player3:start"] = [0.705381f, 0.008643917f, 0.040078122f, -0.08447746f, -0.057476677f],
        ["music-classic"] = [0.65963155f],
        ["music-classic:start"] = [3.4537468f, 0.026273431f, 0.024971304f, 0.020010669f, 0.01890333f],
        ["music-menu"] = [0.5009514f],
        ["music-scores"] = [0.45445493f],
        ["player-join0"] = [1.4026377f, 1.3618953f, 0.9231754f],
        ["player-join1"] = [1.5068997f, 1.38506f, 0.98340166f],
        ["player-join2"] = [1.2567422f, 1f, 0.8340118f],
        ["player-join3"] = [1.6074132f, 1.4001129f, 1f],
        ["player-leave"] = [1.9200104f, 1.3554132f, 1f],
        ["title-tap"] = [1.6404996f, 1.1199592f, 1f],
    };
}
