/*
 * Runs the program headless against a preferences file that its user has no permission to read.
 * The run must still succeed, log a single warning with the path and reason, and leave the file's
 * mode and content alone. Root is not stopped by permission bits, so there the test starts the
 * program under another user id; otherwise it strips the bits from its own file. Each test
 * instance works in its own temporary directory, which Dispose deletes.
 */
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>
/// A preferences file the player cannot read (left owned by another user after a run with sudo). As root, the
/// program runs as the unprivileged user "nobody", for whom a root-owned 0600 file is unreadable.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadablePreferencesTests : IDisposable
{
    private static bool IsRoot => Environment.UserName == "root";
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-unreadable-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Inside this class [Fact] resolves to this nested type rather than xunit's, since enclosing
    /// types are searched before imported namespaces. Its constructor sets Skip, so a root run
    /// without setpriv shows as skipped instead of failed.
    /// </summary>
    public sealed class FactAttribute : Xunit.FactAttribute
    {
        public FactAttribute()
        {
            if (IsRoot && !File.Exists("/usr/bin/setpriv")) Skip = "Running as root needs setpriv to run the program as another user.";
        }
    }

    [Fact]
    public void AnUnreadableFile_IsReportedWithPathAndReason_AndNeverWrittenOver()
    {
        string data = Path.Combine(dir, "profile"), config = Path.Combine(data, "config"), prefs = Path.Combine(config, "preferences.json");
        Directory.CreateDirectory(config);
        const string progress = "{\"HIGHSCORE\": 987654, \"TAVOR_COINS\": 4321}\n";
        File.WriteAllText(prefs, progress);
        IReadOnlyList<string>? launcher = null;
        if (IsRoot)
        {
            // Everything but the file is open to the other user.
            foreach (var d in new[] { dir, data, config }) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
            File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            launcher = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"];
        }
        else
        {
            File.SetUnixFileMode(prefs, UnixFileMode.None);
        }
        // Taken after either branch has set the mode, so one comparison serves both.
        var modeBefore = File.GetUnixFileMode(prefs);

        var run = ProgramRun.Start(["--headless", "--autoplay", "--frames", "600", "--data-dir", data],
            new Dictionary<string, string?> { ["HOME"] = dir, ["DOTNET_CLI_HOME"] = dir }, launcher: launcher);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        string warning = Assert.Single(run.Errors.Split('\n'), l => l.Contains("[Warning]"));
        Assert.Contains(prefs, warning);
        Assert.Contains("cannot be read", warning);
        Assert.Equal(modeBefore, File.GetUnixFileMode(prefs));
        // Has to follow the mode check and precede the read: without root the file still has no
        // permission bits, and the test itself could not open it.
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(progress, File.ReadAllText(prefs));
        Assert.False(File.Exists(prefs + ".corrupt"));
    }
}
