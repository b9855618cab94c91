/*
 * Checks the disk cache behind SoundLibrary.Load, using a temporary folder of its own for each
 * test. One test loads twice from the same folder, damaging a file in between, and compares the
 * two libraries sample by sample. The other gives a path where no folder can be made and expects
 * one log line and a complete library.
 */
using Velkar.Engine;
using Velkar.Game.Content.Sounds;

namespace Velkar.Game.Tests.Content;

[Collection(nameof(SoundCacheTests))]
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a new GUID and starts without
    /// cached files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkar-sound-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void SoundCache_SecondLoad_ReadsRendersBackUnchangedRendersDamagedOnesAgainAndRemovesOldBuilds()
    {
        var stale = Directory.CreateDirectory(Path.Combine(folder, "sounds-0123456789abcdef"));
        File.WriteAllText(Path.Combine(stale.FullName, "coin.pcm"), "old");

        var first = SoundLibrary.Load(folder);
        Assert.False(Directory.Exists(stale.FullName), "renders of another build should be gone");
        var current = Assert.Single(Directory.GetDirectories(folder));
        Assert.Equal(first.All.Count, Directory.GetFiles(current, "*.pcm").Length);

        // Damage one file: a short read must not come back as a truncated clip.
        string coinFile = Path.Combine(current, "coin.pcm");
        // The file stays in place at half its length, so a check for existence alone would accept
        // it.
        using (var stream = File.OpenWrite(coinFile)) stream.SetLength(stream.Length / 2);

        var second = SoundLibrary.Load(folder);
        Assert.Equal(first.All.Select(c => c.Name), second.All.Select(c => c.Name));
        for (int i = 0; i < first.All.Count; i++)
            Assert.True(first.All[i].Samples.AsSpan().SequenceEqual(second.All[i].Samples), first.All[i].Name);
        // A whole file is 16 bytes plus four for each sample: 1000 samples would make 4016 bytes.
        Assert.Equal(16 + first.Get("coin").Samples.Length * sizeof(float), new FileInfo(coinFile).Length); // written anew, whole
    }

    [Fact]
    public void SoundCache_FolderThatCannotBeMade_SaysSoOnce_AndEverySoundIsStillThere()
    {
        // A folder under a regular file cannot be created, whoever runs the test (root too).
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(file, "");
        string cache = Path.Combine(file, "cache");
        var lines = new List<string>();
        void Keep(LogLevel level, string line)
        {
            // The log event is static, so lines from elsewhere can arrive here; the unique path
            // picks out this test's own. The lock covers lines written from several threads.
            if (line.Contains(cache, StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Log.Written += Keep;
        SoundLibrary library;
        try { library = SoundLibrary.Load(cache); }
        finally { Log.Written -= Keep; }

        var line = Assert.Single(lines);
        Assert.Contains("not cached", line);
        Assert.Equal(SoundTable.All.Select(r => r.Name), library.All.Select(c => c.Name));
        Assert.All(library.All, c => Assert.NotEmpty(c.Samples));
    }
}
