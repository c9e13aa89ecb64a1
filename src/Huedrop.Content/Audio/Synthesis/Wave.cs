namespace Huedrop.Content.Audio;

/// <summary>The oscillator shapes of <see cref="Osc"/>; a pulse has its own width, a square is a pulse of half.</summary>
internal enum Wave { Sine, Triangle, Saw, Square, Pulse }
