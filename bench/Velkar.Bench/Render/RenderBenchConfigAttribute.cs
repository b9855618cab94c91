using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velkar.Bench.Render;

/// <summary>
/// What every render benchmark shares: the rasteriser held to 8 threads (the figures then compare across machines
/// with more or fewer cores), the main-thread and rasteriser CPU per frame, the 99th-percentile frame and the memory
/// a frame allocates.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RenderBenchConfigAttribute : Attribute, IConfigSource
{
    public const string RasterThreads = "8";

    public RenderBenchConfigAttribute(int warmupCount = 3, int iterationCount = 15, int invocationCount = 0)
    {
        var job = Job.Default
            .WithEnvironmentVariables(new EnvironmentVariable("LP_NUM_THREADS", RasterThreads))
            .WithWarmupCount(warmupCount)
            .WithIterationCount(iterationCount);
        // One frame per measurement: every frame is a sample, so the percentiles are per frame.
        if (invocationCount > 0) job = job.WithInvocationCount(invocationCount).WithUnrollFactor(1).WithStrategy(BenchmarkDotNet.Engines.RunStrategy.Monitoring);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(new FrameCostDiagnoser())
            .AddColumn(StatisticColumn.P95, new Percentile99Column());
        // BenchmarkDotNet's allocation figure is one extra frame of a one-frame benchmark: those count every frame themselves.
        Config = invocationCount == 1 ? config : config.AddDiagnoser(MemoryDiagnoser.Default);
    }

    public IConfig Config { get; }

    private sealed class Percentile99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "99th percentile of the measurements (per frame when each measurement is one frame)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var s = summary[benchmarkCase]?.ResultStatistics;
            return s is null ? "NA" : $"{s.Percentiles.Percentile(99) / 1e6:F2} ms";
        }
    }
}
