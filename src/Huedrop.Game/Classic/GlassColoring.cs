using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The colour pass shared by the central and the small glasses: a colour code's decimal digits, units
/// first, painted through the palette on the four segments of a glass's colour body.
/// </summary>
public static class GlassColoring
{
    /// <summary>The palette serial number of each of the four segments for colour code <paramref name="code"/>.</summary>
    public static (int S0, int S1, int S2, int S3) SegmentSerials(int code)
    {
        var c = code;
        int d0 = c % 10, d1 = 0, d2 = 0, d3 = 0;
        if (c > 9) d1 = (c % 100 - d0) / 10;
        if (c >= 100) d2 = (c % 1000 - d1 - d0) / 100;
        if (c >= 1000) d3 = (c % 10000 - d2 - d1 - d0) / 1000;
        if (c < 10) return (d0, d0, d0, d0);
        if (c < 100) return (d0, d0, d1, d1);
        if (c < 1000) return (d0, d0, d1, d2);
        return (d0, d1, d2, d3);
    }

    /// <summary>Colours the four segments (children 0..3 of <paramref name="body"/>) for <paramref name="code"/>.</summary>
    public static void Paint(SceneObject? body, int code, GameControl palette)
    {
        if (body is null) return;
        var (s0, s1, s2, s3) = SegmentSerials(code);
        SetSegment(body, 0, palette._GetFixColors(s0));
        SetSegment(body, 1, palette._GetFixColors(s1));
        SetSegment(body, 2, palette._GetFixColors(s2));
        SetSegment(body, 3, palette._GetFixColors(s3));
    }

    static void SetSegment(SceneObject body, int index, Color color)
    {
        if (index >= body.ChildCount) return;
        var r = body.Children[index].GetComponent<SpriteRenderer>();
        if (r is not null) r.Color = color;
    }
}
