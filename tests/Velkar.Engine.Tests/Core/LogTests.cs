/*
 * Checks that debug lines allocate nothing and that listeners receive finished text. Log is
 * static, so the tests undo what they attach: the file is closed, the listener removed and each
 * instance's temporary directory deleted.
 */
using Velkar.Engine;

namespace Velkar.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-log-").FullName;

    public void Dispose()
    {
        // Closed before the delete, since some platforms refuse to delete a file that is still
        // open.
        Log.CloseFile();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Returns the bytes this thread allocated over ten debug calls.
    /// </summary>
    private static long DebugLinesAllocate(int score, string reason)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Log.Debug($"Upload {i} of {score} skipped: {reason}.");
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Debug_WrittenToTheFileOrToNothing_AllocatesNothing()
    {
        string path = Path.Combine(dir, "velkar.log");
        Log.OpenFile(path);
        // Takes the one-time costs of first use, so the measured run below sees only what each
        // line costs.
        DebugLinesAllocate(250, "warming up");
        Assert.Equal(0, DebugLinesAllocate(250, "no board"));
        Log.CloseFile();
        Assert.Equal(0, DebugLinesAllocate(251, "no file"));

        string[] lines = File.ReadAllLines(path);
        // Ten warm-up lines plus ten measured ones; the ten sent after CloseFile do not reach the
        // file.
        Assert.Equal(20, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[Debug\] Upload 9 of 250 skipped: no board\.$", lines[^1]);
    }

    [Fact]
    public void Written_WithAListener_GetsTheFormattedLine()
    {
        var heard = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message) => heard.Add((level, message));
        Log.Written += Listen;
        try
        {
            Log.Debug($"Score upload answered {200}.");
            Log.Warning("Disk full.");
        }
        finally { Log.Written -= Listen; }
        Assert.Equal([(LogLevel.Debug, "Score upload answered 200."), (LogLevel.Warning, "Disk full.")], heard);
    }
}
