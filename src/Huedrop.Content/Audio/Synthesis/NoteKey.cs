namespace Huedrop.Content.Audio;

/// <summary>
/// A distinct note of an instrument. A class, so that tables keyed by it share the runtime's ready-made code
/// for reference keys instead of having their own compiled at start-up.
/// </summary>
internal sealed record NoteKey(Instrument Instrument, int Midi, int Hold, int Variant);
