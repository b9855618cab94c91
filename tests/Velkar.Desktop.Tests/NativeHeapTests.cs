using System.Runtime.InteropServices;

namespace Velkar.Desktop.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void KeepLargeBlocksApart_ABlockFreedAmongOthers_GoesBackToTheSystem()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepLargeBlocksApart());

        // Left to itself, freeing this larger block would raise glibc's mapping threshold above the next one's size.
        Marshal.FreeHGlobal(Touched(8 << 20));
        var block = Touched(4 << 20);
        var after = Touched(64 << 10);
        long held = ResidentAnonymousKb();
        Marshal.FreeHGlobal(block);
        long freed = ResidentAnonymousKb();
        Marshal.FreeHGlobal(after);

        // From the shared heap, a block with another one after it stays resident when freed.
        Assert.True(held - freed > 3 << 10, $"resident anonymous memory went from {held} kB to {freed} kB");
    }

    /// <summary>A block from the C library's allocator with every page written, so all of it is resident.</summary>
    private static IntPtr Touched(int size)
    {
        var block = Marshal.AllocHGlobal(size);
        for (int offset = 0; offset < size; offset += 4096) Marshal.WriteByte(block, offset, 1);
        return block;
    }

    private static long ResidentAnonymousKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(8).Trim().TrimEnd("kB").Trim());
        throw new InvalidOperationException("no RssAnon line in /proc/self/status");
    }
}
