using System.Text.Json;

namespace Velkar.Faults;

/// <summary>One memory reading of a report, in MB.</summary>
public readonly record struct MemoryReading(int Minute, double WorkingSet, double Anonymous, double Managed, double GcCommitted, int SceneObjects,
    long MethodsCompiled);

/// <summary>The figures of one run's report that the soak, fuzz and fault commands judge it by.</summary>
public sealed class RunFigures
{
    private readonly JsonElement root;

    private RunFigures(JsonDocument doc)
    {
        root = doc.RootElement.Clone();
    }

    /// <summary>The report at <paramref name="path"/>, or null when the run left none (it crashed or hung).</summary>
    public static RunFigures? Read(string path)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return new RunFigures(doc);
    }

    public int Int(string key) => root.GetProperty(key).GetInt32();
    public double Double(string key) => root.GetProperty(key).GetDouble();
    public JsonElement Element(string key) => root.GetProperty(key);

    public int Frames => Int("frames");
    public int Exceptions => Int("exceptions");
    public int InvariantsBroken => Int("invariantsBroken");
    public int InvariantFramesChecked => Int("invariantFramesChecked");
    public int GameCount => Int("gameCount");
    public int Revivals => Int("revivals");
    /// <summary>The graphics level in use at exit, "high" or "low".</summary>
    public string Quality => root.GetProperty("quality").GetString()!;

    /// <summary>Broken invariants by rule, as "rule ×n" pieces; empty when none broke.</summary>
    public string BreaksByRule => string.Join(", ", root.GetProperty("invariantBreaks").EnumerateObject().Select(p => $"{p.Name} ×{p.Value.GetInt32()}"));

    /// <summary>The first logged break of each kind, with its frame.</summary>
    public IEnumerable<string> FirstBreaks => root.GetProperty("firstInvariantBreaks").EnumerateArray()
        .Select(b => $"frame {b.GetProperty("frame").GetInt32()}: {b.GetProperty("rule").GetString()}: {b.GetProperty("detail").GetString()}");

    /// <summary>The working set (MB) of every minute's sample, with the managed heap and the anonymous pages beside it.</summary>
    public IReadOnlyList<MemoryReading> Memory => Readings("memory")!;

    /// <summary>
    /// One reading a minute taken well into a scene, never just after a load's collection; null in a report from
    /// before the game took them.
    /// </summary>
    public IReadOnlyList<MemoryReading>? SettledMemory => root.TryGetProperty("settledMemory", out _) ? Readings("settledMemory") : null;

    private List<MemoryReading>? Readings(string key) =>
        root.GetProperty(key).EnumerateArray().Select(m => new MemoryReading(
            m.GetProperty("minute").GetInt32(),
            m.GetProperty("workingSetMb").GetDouble(),
            m.GetProperty("anonymousMb").GetDouble(),
            m.GetProperty("managedHeapMb").GetDouble(),
            m.GetProperty("gcCommittedMb").GetDouble(),
            m.GetProperty("sceneObjects").GetInt32(),
            m.TryGetProperty("methodsCompiled", out var jit) ? jit.GetInt64() : 0)).ToList();

    /// <summary>One distribution of the frame times ("all" or "chasePeak") as a line.</summary>
    public string FrameLine(string which)
    {
        var d = root.GetProperty("frameTimes").GetProperty(which);
        return $"{d.GetProperty("frames").GetInt32()} frames, median {d.GetProperty("medianMs").GetDouble():F2} ms, " +
               $"p99 {d.GetProperty("p99Ms").GetDouble():F2} ms, worst {d.GetProperty("worstMs").GetDouble():F1} ms " +
               $"(frame {d.GetProperty("worstFrame").GetInt32()}, GC pause in it {d.GetProperty("worstFrameGcPauseMs").GetDouble():F1} ms), " +
               $"{d.GetProperty("framesOver50Ms").GetInt32()} over 50 ms ({d.GetProperty("framesOver50MsWithGcPause").GetInt32()} with a GC pause), " +
               $"GC pauses {d.GetProperty("gcPauseMs").GetDouble():F0} ms in all";
    }

    private IReadOnlyList<(long Start, int Frames, double Median, double P99, double Worst, int Over50, double SlowMs, double GcPause)>? timeline;

    /// <summary>
    /// The two-second steps of the frame timeline: wall start (Unix ms), frames, median, p99, worst, frames over 50 ms,
    /// the time they took, GC pause. Read from the report once: the fault commands look into it spell by spell.
    /// </summary>
    public IReadOnlyList<(long Start, int Frames, double Median, double P99, double Worst, int Over50, double SlowMs, double GcPause)> Timeline =>
        timeline ??= root.GetProperty("frameTimes").GetProperty("timeline").EnumerateArray().Select(s => (
            s.GetProperty("startUnixMs").GetInt64(),
            s.GetProperty("frames").GetInt32(),
            s.GetProperty("medianMs").GetDouble(),
            s.GetProperty("p99Ms").GetDouble(),
            s.GetProperty("worstMs").GetDouble(),
            s.GetProperty("framesOver50Ms").GetInt32(),
            s.GetProperty("msInFramesOver50Ms").GetDouble(),
            s.GetProperty("gcPauseMs").GetDouble())).ToList();

    /// <summary>The frames over 50 ms one by one: the wall time (Unix ms) each ended and how long it took.</summary>
    public IReadOnlyList<(long EndUnixMs, double Ms)> SlowFrames =>
        root.GetProperty("frameTimes").GetProperty("slowFrames").EnumerateArray()
            .Select(f => (f.GetProperty("endUnixMs").GetInt64(), f.GetProperty("ms").GetDouble())).ToList();

    /// <summary>Slow frames that came after the report's list of them was full (counted, not listed).</summary>
    public int SlowFramesNotKept => root.GetProperty("frameTimes").GetProperty("slowFramesNotKept").GetInt32();

    /// <summary>The fuzz part of the report; null for a run without --fuzz.</summary>
    public JsonElement? Fuzz => root.GetProperty("fuzz") is { ValueKind: JsonValueKind.Object } f ? f : null;
}
