namespace Huedrop.Content;

/// <summary>How long building the sounds took.</summary>
/// <param name="Seconds">Wall-clock time of the whole build.</param>
/// <param name="CpuSeconds">
/// Sum of the time of every job: what the build costs on one core when it runs with <c>parallel: false</c>; jobs
/// run side by side slow one another down (compiling, first touches of memory), so their sum is then larger.
/// </param>
/// <param name="Clips">Clips made.</param>
/// <param name="Frames">Sample frames made (a layered clip's are counted in its stems).</param>
/// <param name="Jobs">Seconds per job (a music loop, or one effect), by clip name.</param>
public sealed record SoundBuildReport(double Seconds, double CpuSeconds, int Clips, long Frames, IReadOnlyDictionary<string, double> Jobs)
{
    /// <summary>The gains each clip was levelled with, by clip name (see the level table).</summary>
    public IReadOnlyDictionary<string, float[]> Levels { get; init; } = new Dictionary<string, float[]>();

    /// <summary>Seconds until the clips the first screens play were made.</summary>
    public double FirstScreensSeconds { get; init; }
}
