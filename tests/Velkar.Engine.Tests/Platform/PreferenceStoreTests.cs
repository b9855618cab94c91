/*
 * Checks the JSON preference store against real files: reopening, damaged content, failing or slow
 * saves and autosave, along with settings loading and user folders. Most tests set values, call
 * Save, which leaves the writing to another thread, then Flush, which waits for it, and open a
 * second store on the same path to see what reached the disk. The BeforeReplace hook runs on the
 * writer just before the new file takes the old one's place, and tests use it to count, hold up or
 * break a write. xUnit makes a new instance per test case, so each has its own temporary folder.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-prefs-").FullName;
    /// <summary>
    /// The config folder does not exist at first. The store has to create it when saving, and tests
    /// that plant a file beforehand create it themselves.
    /// </summary>
    private string FilePath => Path.Combine(dir, "config", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_AfterAProcessRestart_SurviveWithOneTypePerKey()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetInt("HIGHSCORE", 250);
        store.SetString("Name", "Zoë \"quoted\" #1");
        store.SetInt("flip", 1);
        store.SetString("flip", "now a string");
        store.Save();
        store.Flush();

        // A new store on the same path stands for the restarted process, as it can know only what
        // is on disk.
        var reopened = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(250, reopened.GetInt("HIGHSCORE"));
        Assert.Equal("Zoë \"quoted\" #1", reopened.GetString("Name"));
        Assert.Equal("now a string", reopened.GetString("flip"));
        // Storing the string replaced the number under this key, so reading an int gives the
        // fallback 7 and not the earlier 1.
        Assert.Equal(7, reopened.GetInt("flip", 7));
        Assert.False(reopened.HasKey("missing"));
        Assert.Equal(-9999, reopened.GetInt("missing", -9999));
        Assert.Equal("", reopened.GetString("missing"));
    }

    /// <summary>Collects the warnings logged while it lives (from any thread).</summary>
    private sealed class Warnings : IDisposable
    {
        private readonly List<string> lines = new();

        /// <summary>
        /// Log.Written outlives the test, so every instance must be disposed or it would go on
        /// collecting warnings from later tests.
        /// </summary>
        public Warnings() => Log.Written += Listen;

        /// <summary>
        /// Hands out a copy taken under the lock, so a test can go through it while the writer
        /// thread is still logging.
        /// </summary>
        public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

        private void Listen(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) lock (lines) lines.Add(message);
        }

        public void Dispose() => Log.Written -= Listen;
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Not all of these are malformed JSON. The fraction, the boolean and 99999999999 parse but do
    /// not fit an int, whose largest value is 2147483647, and the last case is valid throughout and
    /// fails only by its size, with 2 &lt;&lt; 20 = 2097152 padding characters. The first string
    /// names the case in a failed assertion.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "cut short", Utf8("{\"HIGHSCORE\": 12") },
        { "not an object", Utf8("[1, 2, 3]") },
        { "a fraction", Utf8("{\"HIGHSCORE\": 1.5}") },
        { "a boolean", Utf8("{\"HIGHSCORE\": true}") },
        { "beyond an int", Utf8("{\"HIGHSCORE\": 99999999999}") },
        { "binary", Utf8("\u0000\u0001garbage") },
        { "a value that is not UTF-8", [.. Utf8("{\"Name\": \""), 0xC3, 0x28, 0xFF, .. Utf8("\"}")] },
        { "a key that is not UTF-8", [.. Utf8("{\""), 0xFE, .. Utf8("\": 1}")] },
        { "a lone surrogate escape", Utf8("{\"Name\": \"\\ud83d\"}") },
        { "empty", [] },
        { "far too large", Utf8("{\"HIGHSCORE\": 5, \"pad\": \"" + new string('x', 2 << 20) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_StartsFromDefaults_KeepsTheBadFile_AndLogsOneWarning(string broken, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        // Listening starts before the store is made, so a warning from its very first read is
        // caught.
        using var warnings = new Warnings();

        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("HIGHSCORE"));
        Assert.Contains(FilePath, Assert.Single(warnings.Lines));
        // The copy must match byte for byte, so that nothing the player had is lost by starting
        // from defaults.
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(store.CorruptCopyPath)), broken);

        // Setting the bad file aside must leave the path usable: a normal save follows and is read
        // back.
        store.SetInt("HIGHSCORE", 3);
        store.Save();
        store.Flush();
        Assert.Equal(3, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
        Assert.Null(store.SaveProblem);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    public async Task APipeOrDeviceAtThePreferencesPath_DoesNotHangTheStart_AndIsSetAside(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Opening a pipe for reading waits for a writer, and /dev/zero never ends, so simply
        // reading the path to its end would not return in either case.
        if (kind == "pipe")
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)) mkfifo.WaitForExit();
        else
            File.CreateSymbolicLink(FilePath, "/dev/zero");

        // Runs on another thread with a time limit, so that a hang shows up as a TimeoutException
        // and does not stall the whole test run.
        var store = await Task.Run(() => new JsonFilePreferenceStore(FilePath)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, store.GetInt("HIGHSCORE"));
        store.SetInt("HIGHSCORE", 8);
        store.Save();
        store.Flush();
        Assert.Equal(8, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
    }

    /// <summary>Puts something in the way of saving: a folder where the file or its temporary file goes, or a file where the folder goes.</summary>
    private void Obstruct(string how)
    {
        string config = Path.GetDirectoryName(FilePath)!;
        switch (how)
        {
            // The inner folder x keeps the obstructing folder from being empty, so a plain,
            // non-recursive delete cannot clear it away.
            case "folder at the file": Directory.CreateDirectory(Path.Combine(FilePath, "x")); break;
            case "folder at the temporary file": Directory.CreateDirectory(Path.Combine(FilePath + ".tmp", "x")); break;
            case "file at the config folder": File.WriteAllText(config, "not a folder"); break;
        }
    }

    /// <summary>
    /// Undoes Obstruct and needs the same name; anything other than the two names tested for is
    /// taken as the temporary file's folder.
    /// </summary>
    private void Clear(string how)
    {
        string config = Path.GetDirectoryName(FilePath)!;
        if (how == "file at the config folder") File.Delete(config);
        else Directory.Delete(how == "folder at the file" ? FilePath : FilePath + ".tmp", recursive: true);
    }

    [Theory]
    [InlineData("folder at the file")]
    [InlineData("folder at the temporary file")]
    [InlineData("file at the config folder")]
    public void SavingThatFails_IsReportedOnceWithWhereAndWhy_BacksOff_AndRecovers(string how)
    {
        Obstruct(how);
        using var warnings = new Warnings();
        // Opening the store over the obstruction may not log anything of its own, because the
        // single warning allowed below is the one about saving.
        var store = new JsonFilePreferenceStore(FilePath);
        int attempts = 0;
        // Interlocked because the hook runs on the writer thread while the test reads the count.
        store.BeforeReplace = () => Interlocked.Increment(ref attempts);

        for (int i = 0; i < 20; i++)
        {
            store.SetInt("HIGHSCORE", i);
            store.Save();
            Thread.Sleep(10);
        }
        Assert.Contains(FilePath, store.SaveProblem);
        string warning = Assert.Single(warnings.Lines);
        Assert.Contains(FilePath, warning);
        Assert.Contains("cannot be saved", warning);
        // Twenty saves in about 200 ms may reach the hook once at most, which shows the backing
        // off. Zero is allowed for obstructions that stop a save before it gets to the hook.
        Assert.InRange(Volatile.Read(ref attempts), 0, 1);

        Clear(how);
        // Flush tries again at once without waiting out the back-off, and writes the latest value,
        // 19, not the one that first failed.
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(19, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void Save_NeverWaitsForTheDisk_AndTheWritesLandInOrder()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        using var held = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        // Signals that the writer has arrived, then holds it there. The time limit lets a broken
        // test end instead of hanging.
        store.BeforeReplace = () => { reached.Set(); held.Wait(TimeSpan.FromSeconds(10)); };

        store.SetInt("HIGHSCORE", 1);
        store.Save();
        Assert.True(reached.Wait(TimeSpan.FromSeconds(10)));
        // The first write is stuck at the disk; the game thread goes on saving.
        for (int best = 2; best <= 50; best++)
        {
            store.SetInt("HIGHSCORE", best);
            store.Save();
        }
        // All fifty saves have returned while the first replace is still held. Had Save waited for
        // the disk, the hold would have timed out and the file would exist by now.
        Assert.False(File.Exists(FilePath));
        store.BeforeReplace = null;
        held.Set();
        store.Flush();
        Assert.Equal(50, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void Save_OnceTheWriterRuns_AllocatesNothingOnTheCallersThread()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        // Created up front and equally long, so that setting them allocates no string and the
        // written text never outgrows the buffers.
        string[] names = ["Ada", "Bea"];
        // The first saves start the writer and size both of its buffers: each is written before the next comes.
        for (int i = 0; i < 3; i++)
        {
            store.SetString("Name", names[i % 2]);
            store.Save();
            store.Flush();
        }

        // Counts only this thread, so whatever the writer allocates in the background is left out;
        // the Flush comes after the second reading for the same reason of measuring Save alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            store.SetString("Name", names[i % 2]);
            store.Save();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        store.Flush();

        Assert.Equal(0, allocated);
        // The last round has i = 19, and 19 % 2 = 1 picks the second name.
        Assert.Equal("Bea", new JsonFilePreferenceStore(FilePath).GetString("Name"));
    }

    [Fact]
    public void ByteOrderMark_IsAccepted_InPreferencesAndSettings()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        byte[] bom = [0xEF, 0xBB, 0xBF];
        File.WriteAllBytes(FilePath, [.. bom, .. Utf8("{\"HIGHSCORE\": 4321}")]);
        string settingsFile = Path.Combine(dir, "config", "settings.json");
        File.WriteAllBytes(settingsFile, [.. bom, .. Utf8("{\"leaderboard.baseUrl\": \"http://127.0.0.1:9\"}")]);
        using var warnings = new Warnings();

        Assert.Equal(4321, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
        // The lookup finds nothing and no pairs are passed, so the value can only have come from
        // the file.
        var settings = Settings.Load(settingsFile, _ => null, [], ["leaderboard.baseUrl"]);
        Assert.Equal("http://127.0.0.1:9", settings.Get("leaderboard.baseUrl"));
        Assert.Empty(warnings.Lines);
    }

    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"a\": ", "line 1")]
    [InlineData("", "empty")]
    public void BrokenSettingsFile_IsIgnored_WithItsReason_AndNeverItsText(string content, string reason)
    {
        string settingsFile = Path.Combine(dir, "settings.json");
        File.WriteAllText(settingsFile, content);
        using var warnings = new Warnings();

        // The pair passed in does not depend on the file, so it must still answer when the file is
        // unusable.
        var settings = Settings.Load(settingsFile, _ => null, [new("leaderboard.writeCode", "from_the_command_line")], ["leaderboard.writeCode"]);
        Assert.Contains(reason, Assert.Single(warnings.Lines));
        Assert.Equal("from_the_command_line", settings.Get("leaderboard.writeCode"));
    }

    [Fact]
    public void NumbersWrittenAsText_AreReadAsNumbers_AndKeptUntilTheyChange()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"HIGHSCORE\": \"4321\", \"TAVOR_COINS\": \" 75 \", \"Name\": 7, \"UniqueID\": \"12ab\"}");

        var store = new JsonFilePreferenceStore(FilePath);
        // Text converts to a number when it holds one, even with spaces around it (" 75 " gives
        // 75), and a number reads as text (7 gives "7"). "12ab" is no number, so the next line
        // gets its fallback.
        Assert.Equal((4321, 75, "7"), (store.GetInt("HIGHSCORE"), store.GetInt("TAVOR_COINS"), store.GetString("Name")));
        Assert.Equal(-1, store.GetInt("UniqueID", -1));

        // Changing an unrelated key rewrites the whole file, which is what could damage the
        // entries nobody touched.
        store.SetInt("other", 1);
        store.Save();
        store.Flush();
        var reopened = new JsonFilePreferenceStore(FilePath);
        Assert.Equal((4321, "12ab"), (reopened.GetInt("HIGHSCORE"), reopened.GetString("UniqueID")));
    }

    [Fact]
    public void Save_CrashBeforeTheReplace_LeavesTheOldFileWhole()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetInt("coins", 10);
        store.Save();
        store.Flush();
        string before = File.ReadAllText(FilePath);

        store.SetInt("coins", 20);
        // Throws on the writer at the last moment before the replace; Flush must still return,
        // with the failure showing only in SaveProblem.
        store.BeforeReplace = () => throw new IOException("simulated crash");
        store.Save();
        store.Flush();
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.NotNull(store.SaveProblem);
        Assert.Equal(10, new JsonFilePreferenceStore(FilePath).GetInt("coins"));

        // A half-written temporary file left by a real crash is ignored.
        File.WriteAllText(FilePath + ".tmp", "{\"coins\": 2");
        Assert.Equal(10, new JsonFilePreferenceStore(FilePath).GetInt("coins"));

        // The failed write is kept and goes out at the next attempt.
        store.BeforeReplace = null;
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(20, new JsonFilePreferenceStore(FilePath).GetInt("coins"));
    }

    [Fact]
    public void Autosave_AfterAChangeASceneLoadOrShutdown_Writes()
    {
        using (var host = new TestHost())
        {
            Prefs.Store = new JsonFilePreferenceStore(FilePath);
            host.World.AddSystem(new PreferenceAutosave());
            host.World.Scenes.Register("empty", () => { });
            Prefs.SetInt("a", 1);
            host.Step(30);
            Assert.False(File.Exists(FilePath));
            // Nothing was written after 30 steps, but it must be after 75, so the autosave delay
            // lies between the two.
            host.Step(45);
            Prefs.Store.Flush();
            Assert.Equal(1, new JsonFilePreferenceStore(FilePath).GetInt("a"));

            Prefs.SetInt("a", 2);
            // No step runs after the change, so the scene load itself has to trigger the save.
            host.World.Scenes.LoadNow("empty");
            Prefs.Store.Flush();
            Assert.Equal(2, new JsonFilePreferenceStore(FilePath).GetInt("a"));

            // Neither a step nor a load follows, so disposing the host must save. It must also
            // finish the write, because the file is read next without a Flush.
            Prefs.SetInt("a", 3);
        }
        Assert.Equal(3, new JsonFilePreferenceStore(FilePath).GetInt("a"));
    }

    /// <summary>
    /// The third path enters one folder but climbs two, so it ends outside; the last is absolute
    /// and would ignore the data folder if simply combined with it.
    /// </summary>
    [Theory]
    [InlineData("SS/asda1.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("SS/../../outside.png", false)]
    [InlineData("/etc/passwd", false)]
    public void PathsInsideTheDataFolder_RefuseToLeaveIt(string relative, bool allowed)
    {
        Assert.Equal(allowed, UserPaths.Inside(dir, relative) is not null);
    }

    [Fact]
    public void XdgFolders_AreUsed_AndOneDataDirOverridesThemAll()
    {
        // Lookups go to this dictionary, so the machine's own environment has no influence. With
        // no XDG_DATA_HOME in it, the data folder falls back to .local/share under HOME.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = "/cfg" };
        var paths = UserPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal("/cfg/velkar/preferences.json", paths.PreferencesFile);
        Assert.Equal("/home/p/.local/share/velkar", paths.DataDir);
        var one = UserPaths.UnderOneFolder(dir);
        Assert.All(new[] { one.ConfigDir, one.DataDir, one.CacheDir, one.PicturesDir }, p => Assert.StartsWith(dir, p));
    }
}
