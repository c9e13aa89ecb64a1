namespace Huedrop.Content.Audio;

/// <summary>
/// Something that renders mono notes. A song renders each distinct note (pitch, held length, variant)
/// once, all of an instrument's notes together, and places them wherever they recur; one-shot effects use
/// <see cref="Note"/>, which keeps its renders. One instrument belongs to one song or effect, so nothing is
/// shared between threads.
/// </summary>
internal abstract class Instrument
{
    public const int Rate = 48000;

    readonly Dictionary<NoteKey, float[]> _cache = [];

    /// <summary>A whole note, rendered on first use and kept.</summary>
    public float[] Note(int midi, int hold, int variant = 0)
    {
        var key = new NoteKey(this, midi, hold, variant);
        if (!_cache.TryGetValue(key, out var s))
        {
            s = new float[Frames(midi, hold)];
            Render(Job(midi, hold, variant, s, 0));
            _cache[key] = s;
        }
        return s;
    }

    /// <summary>Length in samples of a note held for <paramref name="hold"/> samples.</summary>
    public int Frames(int midi, int hold) => Length(midi, Math.Max(1, hold));

    /// <summary>Whether the notes are made at half rate, so that they may be kept so (<see cref="NoteJob.Half"/>).</summary>
    public virtual bool HalfRateNotes => false;

    /// <summary>
    /// The first <paramref name="count"/> samples (all when negative) of a note, into <paramref name="buffer"/> from
    /// <paramref name="offset"/>; with <paramref name="half"/>, at half rate (see <see cref="HalfRateNotes"/>).
    /// </summary>
    public NoteJob Job(int midi, int hold, int variant, float[] buffer, int offset, int count = -1, bool half = false)
    {
        hold = Math.Max(1, hold);
        var length = Length(midi, hold);
        half &= HalfRateNotes;
        var stored = half ? length / 2 : length;
        return new NoteJob(midi, hold, (uint)(variant * 7919 + midi * 104729 + 17), length, buffer, offset, count < 0 ? stored : Math.Min(count, stored), half);
    }

    public void Render(NoteJob job) => Render(new ReadOnlySpan<NoteJob>(in job));

    /// <summary>Renders every job.</summary>
    public abstract void Render(ReadOnlySpan<NoteJob> jobs);

    protected abstract int Length(int midi, int hold);
}
