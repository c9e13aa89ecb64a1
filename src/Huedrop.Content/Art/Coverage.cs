namespace Huedrop.Content;

/// <summary>
/// What a painted picture covers: whether every pixel is opaque, and for a large picture with clear
/// stretches the rectangles that hold ink (see <see cref="Engine.Sprite.Ink"/>), so the renderer can skip
/// what is hidden and what is clear without changing a pixel on screen.
/// </summary>
readonly record struct Coverage(bool Opaque, float[]? Ink)
{
    /// <summary>Pictures smaller than this many pixels are drawn whole: splitting them saves too little.</summary>
    public const int MinInkArea = 128 * 128;

    /// <summary>Side of the square cells, pixels, that are tested for being clear.</summary>
    public const int Cell = 16;

    /// <summary>Surveys the box at (<paramref name="x"/>, <paramref name="y"/>) of a premultiplied RGBA image <paramref name="width"/> pixels wide.</summary>
    public static Coverage Survey(byte[] rgba, int width, int x, int y, int w, int h, bool findInk)
    {
        var stride = width * 4;
        var opaque = true;
        for (var row = y; row < y + h && opaque; row++)
        {
            var line = row * stride;
            for (var col = x; col < x + w; col++)
                if (rgba[line + col * 4 + 3] != 255) { opaque = false; break; }
        }
        if (opaque || !findInk || w * h < MinInkArea) return new Coverage(opaque, null);
        return new Coverage(false, FindInk(rgba, stride, x, y, w, h));
    }

    // Cells whose pixels, and one pixel around them that bilinear sampling may read, are all clear are
    // left out; the rest of each row of cells is merged into runs, and rows with the same runs into one.
    // Null when no cell is clear.
    static float[]? FindInk(byte[] rgba, int stride, int x, int y, int w, int h)
    {
        var columns = (w + Cell - 1) / Cell;
        var rows = (h + Cell - 1) / Cell;
        var runs = new List<float>();
        var anyClear = false;
        var previous = new List<(int From, int To)>();
        var current = new List<(int From, int To)>();
        var previousStart = 0;   // index in runs of the previous row's first rectangle
        for (var r = 0; r < rows; r++)
        {
            var top = r * Cell;
            var bottom = Math.Min(h, top + Cell);
            current.Clear();
            var start = -1;
            for (var c = 0; c <= columns; c++)
            {
                var ink = c < columns && !IsClear(rgba, stride, x, y, w, h, c * Cell, top, Math.Min(w, (c + 1) * Cell), bottom);
                if (c < columns && !ink) anyClear = true;
                if (ink && start < 0) start = c;
                else if (!ink && start >= 0)
                {
                    current.Add((start * Cell, Math.Min(w, c * Cell)));
                    start = -1;
                }
            }
            if (r > 0 && current.Count == previous.Count && current.SequenceEqual(previous))
            {
                for (var k = 0; k < current.Count; k++) runs[previousStart + 4 * k + 3] = (float)bottom / h;
                continue;
            }
            previousStart = runs.Count;
            foreach (var (from, to) in current)
            {
                runs.Add((float)from / w);
                runs.Add((float)top / h);
                runs.Add((float)to / w);
                runs.Add((float)bottom / h);
            }
            (previous, current) = (current, previous);
        }
        return anyClear ? [.. runs] : null;
    }

    static bool IsClear(byte[] rgba, int stride, int x, int y, int w, int h, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w, x1 + 1);
        y1 = Math.Min(h, y1 + 1);
        for (var row = y0; row < y1; row++)
        {
            var line = (y + row) * stride;
            for (var col = x0; col < x1; col++)
                if (rgba[line + (x + col) * 4 + 3] != 0) return false;
        }
        return true;
    }
}
