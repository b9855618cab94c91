using BenchmarkDotNet.Analysers;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Validators;

namespace Velkar.Bench.Render;

/// <summary>
/// What every measured frame of a one-frame-per-measurement benchmark allocates on its thread. The benchmark brackets
/// each frame with <see cref="Begin"/> and <see cref="End"/>; at its clean-up <see cref="Write"/> leaves the steady
/// frames' figures (those after the first <c>skip</c>: the first call and the warm-up) where
/// <see cref="FrameAllocationDiagnoser"/> reads them once the benchmark's process has ended. BenchmarkDotNet's own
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

    internal static string FileOf(int processId) => Path.Combine(Path.GetTempPath(), $"velkar-frame-allocations-{processId}.txt");
}

/// <summary>Shows what <see cref="FrameAllocations"/> wrote: bytes per steady frame, frames that allocated, the largest.</summary>
public sealed class FrameAllocationDiagnoser : IDiagnoser
{
    private readonly Dictionary<BenchmarkCase, int> processes = new();

    public IEnumerable<string> Ids => ["FrameAllocations"];
    public IEnumerable<IExporter> Exporters => [];
    public IEnumerable<IAnalyser> Analysers => [];
    public RunMode GetRunMode(BenchmarkCase benchmarkCase) => RunMode.NoOverhead;
    public bool RequiresBlockingAcknowledgments(BenchmarkCase benchmarkCase) => false;

    public void Handle(HostSignal signal, DiagnoserActionParameters parameters)
    {
        if (signal == HostSignal.BeforeAnythingElse) processes[parameters.BenchmarkCase] = parameters.Process.Id;
    }

    public IEnumerable<Metric> ProcessResults(DiagnoserResults results)
    {
        if (!processes.TryGetValue(results.BenchmarkCase, out int pid)) yield break;
        string file = FrameAllocations.FileOf(pid);
        if (!File.Exists(file)) yield break;
        var parts = File.ReadAllText(file).Split(' ').Select(long.Parse).ToArray();
        File.Delete(file);
        if (parts[0] <= 0) yield break;
        yield return new Metric(Figure.PerFrame, (double)parts[1] / parts[0]);
        yield return new Metric(Figure.AllocatingFrames, parts[2]);
        yield return new Metric(Figure.Largest, parts[3]);
    }

    public void DisplayResults(ILogger logger) { }
    public IEnumerable<ValidationError> Validate(ValidationParameters validationParameters) => [];

    private sealed class Figure(string id, string name, string legend, UnitType unit, string format) : IMetricDescriptor
    {
        public static readonly Figure PerFrame = new("AllocPerFrame", "Alloc/frame", "Bytes allocated per steady frame, averaged over every measured frame", UnitType.Size, "0.0");
        public static readonly Figure AllocatingFrames = new("AllocatingFrames", "Allocating frames", "Measured frames that allocated anything", UnitType.Dimensionless, "0");
        public static readonly Figure Largest = new("LargestAlloc", "Largest frame alloc", "The most one measured frame allocated", UnitType.Size, "0");

        public string Id => id;
        public string DisplayName => name;
        public string Legend => legend;
        public string NumberFormat => format;
        public UnitType UnitType => unit;
        public string Unit => unit == UnitType.Size ? "B" : "";
        public bool TheGreaterTheBetter => false;
        public int PriorityInCategory => 0;
        public bool GetIsAvailable(Metric metric) => true;
    }
}
