namespace Huedrop.Content.Audio;

/// <summary>
/// The gains the loudness meter finds for every clip, kept so that start-up need not measure them again:
/// synthesis is deterministic, so each build would find the same. A test measures them anew on every run
/// and prints this table afresh when a recipe has changed; a clip missing here is measured at start-up.
/// </summary>
internal static class LevelTable
{
    /// <summary>Per clip: a loop's gain; an arena stem's gain; an effect's gain, pre-limiter gain (0: not limited) and trim.</summary>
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
        ["music-arena"] = [0.38480005f, 0.5179592f, 0.15048166f, 0.3094979f, 0.6769138f],
        ["music-arena-pause"] = [0.34830648f],
        ["music-classic"] = [0.6596292f],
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
