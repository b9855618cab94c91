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
/// Where a frame's CPU goes on a software GL: the benchmark's main thread (our code, the GL front end) and Mesa's
/// llvmpipe rasteriser threads, read from the benchmark process's per-thread scheduler statistics
/// (/proc/&lt;pid&gt;/task/&lt;tid&gt;/schedstat, nanoseconds on a CPU) just before and after the measured
/// iterations, divided by the frames they ran. Wall time alone hides how much the rasteriser works in parallel.
/// A benchmark that counts its frames' allocations with <see cref="FrameAllocations"/> also gets their columns.
/// </summary>
public sealed class FrameCostDiagnoser : IDiagnoser
{
    private const string RasterThreadPrefix = "llvmpipe";

    private readonly Dictionary<BenchmarkCase, (long main, long raster)> before = new();
    private readonly Dictionary<BenchmarkCase, (long main, long raster)> spent = new();
    private readonly Dictionary<BenchmarkCase, int> processes = new();
    private readonly Dictionary<BenchmarkCase, (long Frames, long Bytes, long Allocating, long Largest)> allocations = new();

    public IEnumerable<string> Ids => ["FrameCost"];
    public IEnumerable<IExporter> Exporters => [];
    public IEnumerable<IAnalyser> Analysers => [];

    public RunMode GetRunMode(BenchmarkCase benchmarkCase) => RunMode.NoOverhead;

    // The benchmark process waits at each signal until it is read, so the counters bracket exactly the measured frames.
    public bool RequiresBlockingAcknowledgments(BenchmarkCase benchmarkCase) => true;

    public void Handle(HostSignal signal, DiagnoserActionParameters parameters)
    {
        if (signal == HostSignal.BeforeActualRun)
        {
            processes[parameters.BenchmarkCase] = parameters.Process.Id;
            before[parameters.BenchmarkCase] = Read(parameters.Process.Id);
        }
        else if (signal == HostSignal.AfterActualRun && before.TryGetValue(parameters.BenchmarkCase, out var start))
        {
            var end = Read(parameters.Process.Id);
            spent[parameters.BenchmarkCase] = (end.main - start.main, end.raster - start.raster);
        }
    }

    public IEnumerable<Metric> ProcessResults(DiagnoserResults results)
    {
        if (spent.TryGetValue(results.BenchmarkCase, out var cpu) && results.TotalOperations > 0)
        {
            yield return new Metric(Figure.MainCpu, (double)cpu.main / results.TotalOperations);
            yield return new Metric(Figure.RasterCpu, (double)cpu.raster / results.TotalOperations);
        }
        // The benchmark's process has ended: what its frames counted is in its file.
        if (processes.TryGetValue(results.BenchmarkCase, out int pid) && FrameAllocations.Read(pid) is { Frames: > 0 } a)
        {
            allocations[results.BenchmarkCase] = a;
            yield return new Metric(Figure.AllocPerFrame, (double)a.Bytes / a.Frames);
            yield return new Metric(Figure.AllocatingFrames, a.Allocating);
            yield return new Metric(Figure.LargestAlloc, a.Largest);
        }
    }

    /// <summary>
    /// The allocation figures in words as well: the summary table shows a zero as "-", which reads like a figure that
    /// is missing.
    /// </summary>
    public void DisplayResults(ILogger logger)
    {
        if (allocations.Count == 0) return;
        logger.WriteLineHeader("// Frame allocations (game thread, measured frames)");
        foreach (var (benchmark, a) in allocations)
            logger.WriteLineInfo($"{benchmark.Descriptor.WorkloadMethodDisplayInfo} [{benchmark.Parameters.DisplayInfo}]: {a.Bytes} B in {a.Frames} frames, "
                + $"{a.Allocating} of them allocating, the largest {a.Largest} B");
    }

    public IEnumerable<ValidationError> Validate(ValidationParameters validationParameters)
    {
        if (!File.Exists($"/proc/{Environment.ProcessId}/schedstat"))
            yield return new ValidationError(false, "No per-thread scheduler statistics here (/proc/<pid>/task/<tid>/schedstat): the CPU columns stay empty.");
    }

    /// <summary>CPU nanoseconds of the process's main thread and of all its rasteriser threads so far.</summary>
    private static (long main, long raster) Read(int pid)
    {
        long main = 0, raster = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                string tid = Path.GetFileName(task);
                long onCpu = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]);
                if (tid == pid.ToString()) main = onCpu;
                else if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith(RasterThreadPrefix, StringComparison.Ordinal)) raster += onCpu;
            }
            catch (IOException)
            {
                // The thread ended between listing and reading it; what it spent is lost either way.
            }
        }
        return (main, raster);
    }

    private sealed class Figure(string id, string name, string legend, UnitType unitType, string unit, string format) : IMetricDescriptor
    {
        public static readonly Figure MainCpu = new("MainCpu", "Main CPU", "CPU time of the benchmark's main thread per frame (our code and the GL front end)", UnitType.Time, "ns", "0.00");
        public static readonly Figure RasterCpu = new("RasterCpu", "Raster CPU", "CPU time of all llvmpipe rasteriser threads per frame, summed", UnitType.Time, "ns", "0.00");
        public static readonly Figure AllocPerFrame = new("AllocPerFrame", "Alloc/frame", "Bytes allocated per steady frame, averaged over every measured frame", UnitType.Size, "B", "0.0");
        public static readonly Figure AllocatingFrames = new("AllocatingFrames", "Allocating frames", "Measured frames that allocated anything", UnitType.Dimensionless, "", "0");
        public static readonly Figure LargestAlloc = new("LargestAlloc", "Largest frame alloc", "The most one measured frame allocated", UnitType.Size, "B", "0");

        public string Id => id;
        public string DisplayName => name;
        public string Legend => legend;
        public string NumberFormat => format;
        public UnitType UnitType => unitType;
        public string Unit => unit;
        public bool TheGreaterTheBetter => false;
        public int PriorityInCategory => 0;
        public bool GetIsAvailable(Metric metric) => true;
    }
}
