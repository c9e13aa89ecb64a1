namespace Huedrop.Content.Audio;

/// <summary>The hits of a <see cref="DrumKit"/>; a hit's note number is its drum.</summary>
internal enum Drum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Tom, Timpani, Crash, Tick }
