namespace Huedrop.Engine;

/// <summary>Where in the frame a staged component advances (after the behaviours' frame moments).</summary>
public enum FrameStage { Timelines, Animation }
