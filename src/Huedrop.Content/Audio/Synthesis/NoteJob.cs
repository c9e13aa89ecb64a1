namespace Huedrop.Content.Audio;

/// <summary>
/// One note to render: what it is (its seed picks its noise), how long it is in full, and the first
/// <see cref="Count"/> samples of it to write from <see cref="Offset"/> in <see cref="Buffer"/>. With
/// <see cref="Half"/> the note is written as rendered at half rate, half as many samples, for the mix to double.
/// </summary>
internal readonly record struct NoteJob(int Midi, int Hold, uint Seed, int Length, float[] Buffer, int Offset, int Count, bool Half = false)
{
    public Span<float> Target => Buffer.AsSpan(Offset, Count);
}
