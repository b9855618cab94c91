using System.Runtime.InteropServices;

namespace Velkar.Desktop;

/// <summary>
/// How the C library's allocator treats the large native blocks of a window session. The GL driver and Raylib make
/// and free blocks of a few megabytes now and then (a render target and its read-back for each screenshot, texture
/// storage). By default glibc raises its threshold for mapping a block on its own each time such a block is freed,
/// so the next ones come from the shared heap instead, where the holes they leave between smaller blocks stay
/// resident: a long session's working set then climbs in steps of a few megabytes. A fixed threshold keeps every
/// block from one megabyte up in a mapping of its own, handed back to the system when it is freed.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks this large or larger get a mapping of their own.</summary>
    public const int OwnMappingBytes = 1 << 20;

    // glibc's mallopt parameter for the mapping threshold; setting it also stops the threshold from moving.
    private const int MallocMmapThreshold = -3;

    /// <summary>Fixes the threshold on glibc; elsewhere there is nothing to do. True when it was set.</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(MallocMmapThreshold, OwnMappingBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such switch): its allocator keeps its own ways.
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);
}
