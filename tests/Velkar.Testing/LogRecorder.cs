using Velkar.Engine;

namespace Velkar.Testing;

/// <summary>The log's lines written while it lives (from any thread), for tests that look at what was said.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<string> lines = new();

    public LogRecorder() => Log.Written += Listen;

    public bool Any(Func<string, bool> match)
    {
        lock (lines) return lines.Any(match);
    }

    public void Dispose() => Log.Written -= Listen;

    private void Listen(LogLevel level, string message)
    {
        lock (lines) lines.Add(message);
    }
}
