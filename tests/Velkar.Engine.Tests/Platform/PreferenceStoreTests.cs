using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-prefs-").FullName;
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

        var reopened = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(250, reopened.GetInt("HIGHSCORE"));
        Assert.Equal("Zoë \"quoted\" #1", reopened.GetString("Name"));
        Assert.Equal("now a string", reopened.GetString("flip"));
        Assert.Equal(7, reopened.GetInt("flip", 7));
        Assert.False(reopened.HasKey("missing"));
        Assert.Equal(-9999, reopened.GetInt("missing", -9999));
        Assert.Equal("", reopened.GetString("missing"));
    }

    [Theory]
    [InlineData("{\"HIGHSCORE\": 12")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"HIGHSCORE\": 1.5}")]
    [InlineData("{\"HIGHSCORE\": true}")]
    [InlineData("{\"HIGHSCORE\": 99999999999}")]
    [InlineData("\u0000\u0001garbage")]
    public void BrokenFile_StartsFromDefaults_KeepsTheBadFile_AndLogsOneWarning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.Written += Listen;
        try
        {
            var store = new JsonFilePreferenceStore(FilePath);
            Assert.Equal(0, store.GetInt("HIGHSCORE"));
            Assert.Single(warnings);
            Assert.Equal(content, File.ReadAllText(store.CorruptCopyPath));

            store.SetInt("HIGHSCORE", 3);
            store.Save();
            Assert.Equal(3, new JsonFilePreferenceStore(FilePath).GetInt("HIGHSCORE"));
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void Save_CrashBeforeTheReplace_LeavesTheOldFileWhole()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetInt("coins", 10);
        store.Save();
        string before = File.ReadAllText(FilePath);

        store.SetInt("coins", 20);
        store.BeforeReplace = () => throw new IOException("simulated crash");
        store.Save();
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.True(store.IsDirty);
        Assert.Equal(10, new JsonFilePreferenceStore(FilePath).GetInt("coins"));

        // A half-written temporary file left by a real crash is ignored.
        File.WriteAllText(FilePath + ".tmp", "{\"coins\": 2");
        Assert.Equal(10, new JsonFilePreferenceStore(FilePath).GetInt("coins"));

        store.BeforeReplace = null;
        store.Save();
        Assert.False(store.IsDirty);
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
            host.Step(45);
            Assert.Equal(1, new JsonFilePreferenceStore(FilePath).GetInt("a"));

            Prefs.SetInt("a", 2);
            host.World.Scenes.LoadNow("empty");
            Assert.Equal(2, new JsonFilePreferenceStore(FilePath).GetInt("a"));

            Prefs.SetInt("a", 3);
        }
        Assert.Equal(3, new JsonFilePreferenceStore(FilePath).GetInt("a"));
    }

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
        var env = new Dictionary<string, string> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = "/cfg" };
        var paths = UserPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal("/cfg/velkar/preferences.json", paths.PreferencesFile);
        Assert.Equal("/home/p/.local/share/velkar", paths.DataDir);
        var one = UserPaths.UnderOneFolder(dir);
        Assert.All(new[] { one.ConfigDir, one.DataDir, one.CacheDir, one.PicturesDir }, p => Assert.StartsWith(dir, p));
    }
}
