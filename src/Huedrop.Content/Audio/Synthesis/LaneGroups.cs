using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Huedrop.Content.Audio;

/// <summary>Helpers for rendering notes side by side, one in each of the eight lanes of a vector.</summary>
internal static class LaneGroups
{
    public const int Lanes = 8;

    /// <summary>Indices of the jobs, longest first, so that each group of eight holds notes of much the same length.</summary>
    public static int[] LongestFirst(ReadOnlySpan<NoteJob> jobs)
    {
        var order = new int[jobs.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var k = i;
            for (; k > 0 && jobs[order[k - 1]].Count < jobs[i].Count; k--) order[k] = order[k - 1];
            order[k] = i;
        }
        return order;
    }

    /// <summary>
    /// Writes each lane of a rendered block (sample-major: eight lanes per sample) to its note, as far as the
    /// note goes: eight samples by eight lanes at a time, turned by shuffles, then what is left one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scatter(ReadOnlySpan<float> block, NoteJob[] all, ReadOnlySpan<int> group, int at, int count)
    {
        var tiled = Avx.IsSupported && group.Length > 1 ? count & ~(Lanes - 1) : 0;
        if (tiled > 0)
        {
            Span<Vector256<float>> lane = stackalloc Vector256<float>[Lanes];
            for (var j = 0; j < tiled; j += Lanes)
            {
                Transpose(block.Slice(j * Lanes, Lanes * Lanes), lane);
                for (var l = 0; l < group.Length; l++)
                {
                    var job = all[group[l]];
                    var n = Math.Min(Lanes, job.Count - at - j);
                    if (n == Lanes) Vec.Store(lane[l], job.Buffer.AsSpan(job.Offset + at + j, Lanes), 0);
                    else for (var k = 0; k < n; k++) job.Buffer[job.Offset + at + j + k] = lane[l].GetElement(k);
                }
            }
        }
        for (var l = 0; l < group.Length; l++)
        {
            var job = all[group[l]];
            var n = Math.Min(count, job.Count - at);
            if (n <= tiled) continue;
            var dst = job.Buffer.AsSpan(job.Offset + at, n);
            for (var j = tiled; j < dst.Length; j++) dst[j] = block[j * Lanes + l];
        }
    }

    /// <summary>An 8×8 tile from sample-major (a row per sample) to lane-major (a vector of eight samples per lane).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(ReadOnlySpan<float> tile, Span<Vector256<float>> lanes)
    {
        Vector256<float> r0 = Vec.Load(tile, 0), r1 = Vec.Load(tile, 8), r2 = Vec.Load(tile, 16), r3 = Vec.Load(tile, 24),
            r4 = Vec.Load(tile, 32), r5 = Vec.Load(tile, 40), r6 = Vec.Load(tile, 48), r7 = Vec.Load(tile, 56);
        Vector256<float> t0 = Avx.UnpackLow(r0, r1), t1 = Avx.UnpackHigh(r0, r1), t2 = Avx.UnpackLow(r2, r3), t3 = Avx.UnpackHigh(r2, r3),
            t4 = Avx.UnpackLow(r4, r5), t5 = Avx.UnpackHigh(r4, r5), t6 = Avx.UnpackLow(r6, r7), t7 = Avx.UnpackHigh(r6, r7);
        Vector256<float> u0 = Avx.Shuffle(t0, t2, 0x44), u1 = Avx.Shuffle(t0, t2, 0xEE), u2 = Avx.Shuffle(t1, t3, 0x44), u3 = Avx.Shuffle(t1, t3, 0xEE),
            u4 = Avx.Shuffle(t4, t6, 0x44), u5 = Avx.Shuffle(t4, t6, 0xEE), u6 = Avx.Shuffle(t5, t7, 0x44), u7 = Avx.Shuffle(t5, t7, 0xEE);
        lanes[0] = Avx.Permute2x128(u0, u4, 0x20);
        lanes[1] = Avx.Permute2x128(u1, u5, 0x20);
        lanes[2] = Avx.Permute2x128(u2, u6, 0x20);
        lanes[3] = Avx.Permute2x128(u3, u7, 0x20);
        lanes[4] = Avx.Permute2x128(u0, u4, 0x31);
        lanes[5] = Avx.Permute2x128(u1, u5, 0x31);
        lanes[6] = Avx.Permute2x128(u2, u6, 0x31);
        lanes[7] = Avx.Permute2x128(u3, u7, 0x31);
    }

    /// <summary>Lands the end of every note of the group on zero.</summary>
    public static void FadeEnds(NoteJob[] all, ReadOnlySpan<int> group)
    {
        foreach (var i in group)
        {
            var job = all[i];
            Adsr.FadeEnd(job.Buffer.AsSpan(job.Offset, job.Count), job.Length, 64);
        }
    }

    /// <summary>Holds of the group's notes, one per lane; lanes beyond them are let go at once.</summary>
    public static Vector256<int> Holds(NoteJob[] all, ReadOnlySpan<int> group)
    {
        Span<int> hold = stackalloc int[Lanes];
        for (var l = 0; l < group.Length; l++) hold[l] = all[group[l]].Hold;
        return Vector256.Create((ReadOnlySpan<int>)hold);
    }
}
