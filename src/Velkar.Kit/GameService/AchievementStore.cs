using System.Globalization;
using System.Text.Json;
using Velkar.Engine;

namespace Velkar.Kit.GameService;

/// <summary>
/// The unlocked achievements of the local profile: one JSON object file of achievement name → unlock time
/// (UTC, round-trip format). Every unlock rewrites the file atomically. A file that cannot be read is kept
/// beside it (".corrupt") and the store starts empty.
/// </summary>
public sealed class AchievementStore
{
    public const string FileName = "achievements.json";

    private readonly Dictionary<string, DateTime> unlocked = new(StringComparer.Ordinal);
    private readonly Func<DateTime> utcNow;

    public string FilePath { get; }

    public AchievementStore(string filePath, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
    }

    /// <summary>The store of the profile in <paramref name="dataDir"/>.</summary>
    public static AchievementStore InFolder(string dataDir) => new(Path.Combine(dataDir, FileName));

    public IReadOnlyCollection<string> Unlocked => unlocked.Keys;

    public bool IsUnlocked(string name) => unlocked.ContainsKey(name);

    public DateTime? UnlockedAt(string name) => unlocked.TryGetValue(name, out var at) ? at : null;

    /// <summary>Records the unlock; true when it was new. A write that fails keeps the unlock for this session and is logged.</summary>
    public bool Unlock(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (unlocked.ContainsKey(name)) return false;
        unlocked[name] = utcNow();
        Save();
        return true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            var loaded = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length == 0 || p.Value.ValueKind != JsonValueKind.String
                    || !DateTime.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                    throw new FormatException($"the entry \"{p.Name}\" is not an achievement with its unlock time");
                loaded[p.Name] = at.ToUniversalTime();
            }
            foreach (var (k, v) in loaded) unlocked[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            string kept = AtomicFile.KeepCorruptCopy(FilePath) is { } copy ? $", the broken file is kept as {copy}" : "";
            Log.Warning($"Achievements file {FilePath} could not be read ({e.Message}); starting with none{kept}.");
        }
    }

    private void Save()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (name, at) in unlocked.OrderBy(p => p.Key, StringComparer.Ordinal))
                    w.WriteString(name, at.ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            AtomicFile.Write(FilePath, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Achievements could not be saved to {FilePath}: {e.Message}");
        }
    }
}
