namespace Huedrop.Content.Audio;

/// <summary>A note or hit of a <see cref="Track"/>: where it starts and how long it lasts, in beats.</summary>
internal readonly record struct NoteEvent(double Beat, int Midi, double Beats, float Velocity, int Variant);
