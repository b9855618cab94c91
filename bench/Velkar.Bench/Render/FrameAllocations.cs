namespace Velkar.Bench.Render;

/// <summary>
/// What every measured frame of a one-frame-per-measurement benchmark allocates on its thread. The benchmark brackets
/// each frame with <see cref="Begin"/> and <see cref="End"/>; at its clean-up <see cref="Write"/> leaves the steady
/// frames' figures (those after the first <c>skip</c>: the first call and the warm-up) where
/// <see cref="FrameCostDiagnoser"/> reads them once the benchmark's process has ended. BenchmarkDotNet's own
/// allocation column measures a single extra frame there, which hides a cost that comes every few frames.
/// </summary>
public sealed class FrameAllocations(int capacity)
{
    private readonly long[] bytes = new long[capacity];
    private int frames;
    private long before;

    public void Begin() => before = GC.GetAllocatedBytesForCurrentThread();

    public void End()
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (frames < bytes.Length) bytes[frames] = spent;
        frames++;
    }

    /// <summary>Writes the totals of the frames after the first <paramref name="skip"/>.</summary>
    public void Write(int skip)
    {
        long total = 0, largest = 0;
        int counted = 0, allocating = 0;
        for (int i = skip; i < Math.Min(frames, bytes.Length); i++)
        {
            counted++;
            total += bytes[i];
            largest = Math.Max(largest, bytes[i]);
            if (bytes[i] > 0) allocating++;
        }
        File.WriteAllText(FileOf(Environment.ProcessId), $"{counted} {total} {allocating} {largest}");
    }

    /// <summary>The figures a benchmark process wrote (and removes the file); null when it wrote none.</summary>
    internal static (long Frames, long Bytes, long Allocating, long Largest)? Read(int processId)
    {
        string file = FileOf(processId);
        if (!File.Exists(file)) return null;
        var f = File.ReadAllText(file).Split(' ').Select(long.Parse).ToArray();
        File.Delete(file);
        return (f[0], f[1], f[2], f[3]);
    }

    private static string FileOf(int processId) => Path.Combine(Path.GetTempPath(), $"velkar-frame-allocations-{processId}.txt");
}
