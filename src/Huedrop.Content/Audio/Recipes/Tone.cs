namespace Huedrop.Content.Audio;

/// <summary>A note of a one-shot effect: pitch, held samples, start in seconds, level, pan and Haas delay.</summary>
internal readonly record struct Tone(int Midi, int Hold, float At, float Gain, float Pan = 0, int Haas = 0);
