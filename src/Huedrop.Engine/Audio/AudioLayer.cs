namespace Huedrop.Engine;

/// <summary>One stem of a layered clip: a plain clip and the mixer group it plays into (empty: the source's group).</summary>
public sealed record AudioLayer(AudioClip Clip, string Group);
