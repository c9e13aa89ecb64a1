using Huedrop.Bench;

namespace Huedrop.Desktop.Tests.Bench;

public class ResidentMapTests
{
    // A cut-down smaps of the game: one line of figures per mapping is enough, the rest is skipped.
    const string Smaps = """
        55d1c0000000-55d1c0a00000 r-xp 00000000 fd:00 131 /opt/huedrop/Huedrop
        Size:              10240 kB
        Rss:                  20 kB
        Pss:                  20 kB
        55d1c2000000-55d1c2400000 rw-p 00000000 00:00 0 [heap]
        Rss:                  50 kB
        7f0000000000-7f0000200000 rw-p 00000000 00:00 0
        Rss:                  30 kB
        7f0000200000-7f0004000000 ---p 00000000 00:00 0
        Rss:                   0 kB
        7f0008000000-7f0008400000 rw-p 00000000 00:00 0
        Rss:                  40 kB
        7f0008400000-7f0010000000 ---p 00000000 00:00 0
        Rss:                   0 kB
        7f1000000000-7f1000001000 ---p 00000000 00:00 0
        Rss:                   0 kB
        7f1000001000-7f1000801000 rw-p 00000000 00:00 0
        Rss:                  12 kB
        7f1000801000-7f1000900000 rw-p 00000000 00:00 0
        Rss:                  70 kB
        7f1001000000-7f1001001000 ---p 00000000 00:00 0
        Rss:                   0 kB
        7f1001001000-7f1002235000 rw-p 00000000 00:00 0
        Rss:                  17 kB
        7f1003000000-7f1003002000 ---p 00000000 00:00 0
        Rss:                   0 kB
        7f1003002000-7f1003402000 rw-p 00000000 00:00 0
        Rss:                  16 kB
        7f2000000000-7f2003000000 r-xp 00100000 fd:00 77 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                 100 kB
        7f2003000000-7f2003100000 r-xp 00000000 fd:00 78 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Rss:                   6 kB
        7f2004000000-7f2004100000 r-xp 00000000 fd:00 79 /usr/lib/x86_64-linux-gnu/libc.so.6
        Rss:                   4 kB
        7f2005000000-7f2005100000 r-xp 00000000 00:01 80 /memfd:doublemapper (deleted)
        Rss:                   9 kB
        7f2006000000-7f2006100000 r--s 00000000 fd:00 81 /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/System.Private.CoreLib.dll
        Rss:                   5 kB
        7f2007000000-7f2007100000 r-xp 00000000 fd:00 82 /opt/huedrop/libSDL3.so
        Rss:                   3 kB
        7f2008000000-7f2008100000 r--p 00000000 fd:00 83 /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
        Rss:                   2 kB
        7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0 [stack]
        Rss:                   8 kB
        7ffd10000000-7ffd10002000 r-xp 00000000 00:00 0 [vdso]
        Rss:                   1 kB
        """;

    [Fact]
    public void Each_mapping_lands_under_what_it_is()
    {
        var map = ResidentMap.Parse(Smaps.Split('\n'), "/opt/huedrop/Huedrop");

        Assert.Equal(100, map[ResidentMap.Llvm]);
        Assert.Equal(6 + 4, map[ResidentMap.GlDriver]);
        Assert.Equal(3, map[ResidentMap.SdlSkia]);
        // The NativeAOT binary itself, the JIT's double-mapped code and an assembly.
        Assert.Equal(20 + 9 + 5, map[ResidentMap.Runtime]);
        // The main heap and a thread's 64 MB heap; a block that merely starts on a 64 MB boundary is not one.
        Assert.Equal(50 + 30, map[ResidentMap.CHeap]);
        Assert.Equal(12 + 8, map[ResidentMap.Stacks]);
        // Above a small inaccessible page, but of no stack's size; of a stack's size, but above two pages
        // (a managed heap region committed up to below the next).
        Assert.Equal(40 + 70 + 17 + 16, map[ResidentMap.OtherAnonymous]);
        Assert.Equal(2 + 1, map[ResidentMap.OtherFiles]);
        Assert.Equal(20 + 50 + 30 + 40 + 12 + 70 + 17 + 16 + 100 + 6 + 4 + 9 + 5 + 3 + 2 + 8 + 1, map.TotalKb);
    }

    [Fact]
    public void Without_its_path_a_program_counts_with_the_other_files_and_this_process_reads_whole()
    {
        var map = ResidentMap.Parse(Smaps.Split('\n'), programPath: null);
        Assert.Equal(9 + 5, map[ResidentMap.Runtime]);
        Assert.Equal(2 + 1 + 20, map[ResidentMap.OtherFiles]);

        // The live file parses and accounts for the resident set the kernel states, within what changed between the two reads.
        var own = ResidentMap.Read(Environment.ProcessId, null);
        Assert.NotNull(own);
        var rssKb = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        Assert.InRange(own.TotalKb, long.Parse(rssKb, System.Globalization.CultureInfo.InvariantCulture) * 0.8, long.Parse(rssKb, System.Globalization.CultureInfo.InvariantCulture) * 1.2);
        Assert.True(own[ResidentMap.Runtime] > 0);
    }
}
