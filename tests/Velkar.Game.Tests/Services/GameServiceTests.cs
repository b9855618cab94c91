using Velkar.Engine;
using Velkar.Kit.GameService;

namespace Velkar.Game.Tests.Services;

public sealed class GameServiceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-achievements-").FullName;
    private string FilePath => Path.Combine(dir, "data", AchievementStore.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AchievementStore_UnlockTwice_KeptOnDiskWithItsTimeOnce()
    {
        var when = new DateTime(2026, 12, 23, 18, 0, 0, DateTimeKind.Utc);
        var service = new LocalGameService(new AchievementStore(FilePath, () => when));
        bool? told = null;
        service.UnlockAchievement("Bombs Away!", ok => told = ok);
        Assert.True(told);
        string written = File.ReadAllText(FilePath);

        var later = new AchievementStore(FilePath, () => when.AddDays(1));
        Assert.True(later.IsUnlocked("Bombs Away!"));
        Assert.Equal(when, later.UnlockedAt("Bombs Away!"));
        Assert.False(later.Unlock("Bombs Away!"));
        Assert.Equal(written, File.ReadAllText(FilePath));
        Assert.False(later.IsUnlocked("Road Rage"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"Bombs Away!\": \"2026-12-")]
    [InlineData("[\"Bombs Away!\"]")]
    [InlineData("{\"Bombs Away!\": 1}")]
    [InlineData("{\"Bombs Away!\": \"yesterday\"}")]
    [InlineData("\u0000garbage")]
    public void AchievementStore_DamagedFile_IsKeptAsideAndStartsEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.Written += Listen;
        try
        {
            var store = new AchievementStore(FilePath);
            Assert.Empty(store.Unlocked);
            Assert.Single(warnings);
            Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

            Assert.True(store.Unlock("Road Rage"));
            Assert.Equal(new[] { "Road Rage" }, new AchievementStore(FilePath).Unlocked);
        }
        finally { Log.Written -= Listen; }
    }
}
