namespace Velkar.Desktop.Tests;

/// <summary>Watches the log the running program writes, for tests that drive its window.</summary>
public static class WindowLog
{
    /// <summary>Waits until <paramref name="text"/> stands in the file at least <paramref name="count"/> times.</summary>
    public static bool WaitFor(string file, string text, TimeSpan timeout, int count = 1)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Count(file, text) >= count) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    public static int Count(string file, string text)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var all = new StreamReader(stream).ReadToEnd();
            int n = 0;
            for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException) { return 0; /* not written yet */ }
    }
}
