namespace Huedrop.Content;

/// <summary>
/// Skyline packing of rectangles into one texture: tall pictures and small glyphs share the space
/// without the wasted strips a plain shelf leaves under short items.
/// </summary>
static class AtlasPacker
{
    public const int MaxSize = 4096;

    /// <summary>
    /// Places every size (padding already included) and returns the atlas size, or false when they
    /// do not fit in <paramref name="maxSize"/> square. Positions are top-left corners, y down.
    /// </summary>
    public static bool TryPack(IReadOnlyList<(int W, int H)> sizes, int maxSize, out (int X, int Y)[] positions, out int width, out int height)
    {
        positions = new (int, int)[sizes.Count];
        width = height = 0;
        var area = 0L;
        var widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        if (widest > maxSize) return false;

        // Tallest first packs densest; ties by width keep rows even.
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ToArray();

        // The narrowest power of two whose square holds everything; a wider one only if it must.
        for (var w = 256; w <= maxSize; w *= 2)
        {
            if (w < widest || (long)w * w < area) continue;
            if (TryPackWidth(sizes, order, w, w, positions, out var used)) { width = w; height = RoundUp(used); return true; }
        }
        if (TryPackWidth(sizes, order, maxSize, maxSize, positions, out var last)) { width = maxSize; height = RoundUp(last); return true; }
        return false;
    }

    static int RoundUp(int h) => Math.Max(4, (h + 3) / 4 * 4);

    static bool TryPackWidth(IReadOnlyList<(int W, int H)> sizes, int[] order, int width, int maxHeight, (int X, int Y)[] positions, out int usedHeight)
    {
        var sky = new List<(int X, int Y, int W)> { (0, 0, width) };
        usedHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            var bestTop = int.MaxValue;
            var bestX = 0;
            var bestY = 0;
            var bestIndex = -1;
            for (var s = 0; s < sky.Count; s++)
            {
                var x = sky[s].X;
                if (x + w > width) break;
                var y = 0;
                for (int k = s, covered = x; covered < x + w; k++)
                {
                    y = Math.Max(y, sky[k].Y);
                    covered = sky[k].X + sky[k].W;
                }
                if (y + h > maxHeight) continue;
                if (y + h < bestTop || (y + h == bestTop && x < bestX))
                {
                    bestTop = y + h;
                    bestX = x;
                    bestY = y;
                    bestIndex = s;
                }
            }
            if (bestIndex < 0) return false;
            positions[i] = (bestX, bestY);
            usedHeight = Math.Max(usedHeight, bestTop);
            Raise(sky, bestIndex, bestX, w, bestTop);
        }
        return true;
    }

    // The skyline over [x, x + w) becomes one segment at height top.
    static void Raise(List<(int X, int Y, int W)> sky, int index, int x, int w, int top)
    {
        var end = x + w;
        sky.Insert(index, (x, top, w));
        var k = index + 1;
        while (k < sky.Count && sky[k].X < end)
        {
            var seg = sky[k];
            var segEnd = seg.X + seg.W;
            if (segEnd <= end) { sky.RemoveAt(k); continue; }
            sky[k] = (end, seg.Y, segEnd - end);
            break;
        }
        // Merge neighbours at the same height so the search stays short.
        for (var m = Math.Max(0, index - 1); m < sky.Count - 1 && m <= index + 1;)
        {
            if (sky[m].Y == sky[m + 1].Y)
            {
                sky[m] = (sky[m].X, sky[m].Y, sky[m].W + sky[m + 1].W);
                sky.RemoveAt(m + 1);
            }
            else m++;
        }
    }
}
