namespace Huedrop.Content.Audio;

/// <summary>Which output of the state-variable filter <see cref="Svf"/> is heard.</summary>
internal enum FilterMode { Low, Band, High }
