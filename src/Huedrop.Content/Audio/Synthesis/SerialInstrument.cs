namespace Huedrop.Content.Audio;

/// <summary>An instrument that renders its notes one after another.</summary>
internal abstract class SerialInstrument : Instrument
{
    public override void Render(ReadOnlySpan<NoteJob> jobs)
    {
        foreach (var j in jobs) RenderInto(j.Midi, j.Hold, j.Seed, j.Target, j.Length);
    }

    /// <summary>Renders the first <paramref name="dst"/>.Length samples of a note <paramref name="length"/> long.</summary>
    protected abstract void RenderInto(int midi, int hold, uint seed, Span<float> dst, int length);
}
