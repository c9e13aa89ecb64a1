namespace Huedrop.Engine.Tests;

/// <summary>
/// What a piece of work allocates on this thread, counted over a few windows of it with the quietest one
/// taken: a one-off (a method the runtime compiles again for speed and whose first run resolves afresh, a
/// pool inside a library that grows once) is not a steady cost, and a steady allocation shows in every window.
/// </summary>
internal static class Allocations
{
    public static long Quietest(Action window, int windows = 3)
    {
        var bytes = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        return bytes;
    }
}
