namespace Huedrop.Engine;

/// <summary>
/// One glyph of a font in the atlas. Metrics are in ems; offsets from the pen on the baseline, y up:
/// the glyph's quad spans x from pen + OffsetX to pen + OffsetX + Width and y from baseline + OffsetY
/// (its bottom edge, negative for a descender) to baseline + OffsetY + Height. The quad includes a
/// clear margin around the ink, room for a soft outline. U0, V0 is the quad's top left in the atlas.
/// </summary>
public readonly record struct Glyph(float U0, float V0, float U1, float V1, float OffsetX, float OffsetY, float Width, float Height, float Advance);
