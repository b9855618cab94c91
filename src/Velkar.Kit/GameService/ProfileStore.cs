using System.Globalization;
using System.Text.Json;
using Velkar.Engine;

namespace Velkar.Kit.GameService;

/// <summary>
/// What the local game service keeps on disk, in one JSON file: the achievements unlocked (name → unlock time,
/// UTC, round-trip format), the progress reported towards them, and every leaderboard's best score of each
/// local profile. Changes are written together once at the end of the frame they were made in (a power-up pickup
/// makes several), atomically and on a thread of their own, and the last ones are waited for at shutdown. A
/// write that fails keeps the data, is retried now and then, and shows through <see cref="SaveProblem"/>.
/// A damaged file is kept beside it (".corrupt") and the store starts empty; a file that cannot be read at all
/// (permissions, I/O) is left alone, never written over, and <see cref="IsReadable"/> says so.
/// </summary>
public sealed class ProfileStore
{
    public const string FileName = "gameservice.json";
    private const long MaxFileBytes = 1024 * 1024;
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, DateTime> unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> progress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, long>> boards = new(StringComparer.Ordinal);
    private readonly Func<DateTime> utcNow;
    // Null when the file could not be read: writing would destroy what it may hold.
    private readonly AtomicFileWriter? writer;

    public string FilePath { get; }

    /// <summary>False when the file is there but could not be read: nothing is saved over it.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Why the file could not be read, when <see cref="IsReadable"/> is false.</summary>
    public string? ReadProblem { get; private set; }

    public ProfileStore(string filePath, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
        if (IsReadable) writer = new AtomicFileWriter(FilePath, "Game service profile");
    }

    /// <summary>True when changes wait for the end of the frame to be written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where and why writing the file fails now (for the player to see); null while it works.</summary>
    public string? SaveProblem => writer?.Problem;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one (writer thread).</summary>
    internal Action? BeforeReplace
    {
        get => writer?.BeforeReplace;
        set { if (writer is not null) writer.BeforeReplace = value; }
    }

    /// <summary>The store kept in the data folder <paramref name="dataDir"/>.</summary>
    public static ProfileStore InFolder(string dataDir) => new(Path.Combine(dataDir, FileName));

    public IReadOnlyCollection<string> Unlocked => unlocked.Keys;

    public bool IsUnlocked(string name) => unlocked.ContainsKey(name);

    public DateTime? UnlockedAt(string name) => unlocked.TryGetValue(name, out var at) ? at : null;

    /// <summary>Records the unlock; true when it was new. A write that fails keeps the unlock for this session and is logged.</summary>
    public bool Unlock(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (unlocked.ContainsKey(name)) return false;
        unlocked[name] = utcNow();
        Changed();
        return true;
    }

    public int Progress(string name) => progress.GetValueOrDefault(name);

    /// <summary>Keeps the highest progress reported for <paramref name="name"/>; true when it rose.</summary>
    public bool RaiseProgress(string name, int steps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (steps <= progress.GetValueOrDefault(name)) return false;
        progress[name] = steps;
        Changed();
        return true;
    }

    public long? Best(string leaderboard, string profile) =>
        boards.TryGetValue(leaderboard, out var board) && board.TryGetValue(profile, out var best) ? best : null;

    /// <summary>Keeps the higher of <paramref name="score"/> and the profile's best on the leaderboard; true when it rose.</summary>
    public bool SubmitScore(string leaderboard, string profile, long score)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboard);
        ArgumentException.ThrowIfNullOrEmpty(profile);
        if (!boards.TryGetValue(leaderboard, out var board)) boards[leaderboard] = board = new(StringComparer.Ordinal);
        if (board.TryGetValue(profile, out var best) && best >= score) return false;
        board[profile] = score;
        Changed();
        return true;
    }

    /// <summary>The profiles' bests on a leaderboard, highest first (ties by profile name).</summary>
    public IReadOnlyList<(string Profile, long Score)> Entries(string leaderboard) =>
        boards.TryGetValue(leaderboard, out var board)
            ? board.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList()
            : [];

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes) throw new FormatException($"it is {info.Length} bytes long, far more than it could ever need");
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadable = false;
            ReadProblem = e.Message;
            Log.Warning($"Game service profile {FilePath} cannot be read ({e.Message}); it is left as it is and nothing is saved over it.");
            return;
        }
        catch (FormatException e)
        {
            StartFresh(e.Message);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            unlocked.Clear();
            progress.Clear();
            boards.Clear();
            StartFresh(e is JsonException or FormatException ? e.Message : "it holds text that is not valid UTF-8");
        }
    }

    private void StartFresh(string problem)
    {
        string kept = AtomicFile.KeepCorruptCopy(FilePath) is { } copy ? $", the broken file is kept as {copy}" : "";
        Log.Warning($"Game service profile {FilePath} could not be read ({problem}); starting afresh{kept}.");
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = Object(doc.RootElement, "the file");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "achievements":
                    foreach (var a in Object(p.Value, "achievements").EnumerateObject())
                    {
                        if (a.Name.Length == 0 || a.Value.ValueKind != JsonValueKind.String
                            || !DateTime.TryParse(a.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                            throw new FormatException($"the achievement \"{a.Name}\" has no unlock time");
                        unlocked[a.Name] = at.ToUniversalTime();
                    }
                    break;
                case "progress":
                    foreach (var a in Object(p.Value, "progress").EnumerateObject())
                    {
                        if (a.Name.Length == 0 || !a.Value.TryGetInt32(out int steps) || steps < 0)
                            throw new FormatException($"the progress of \"{a.Name}\" is not a count");
                        progress[a.Name] = steps;
                    }
                    break;
                case "leaderboards":
                    foreach (var b in Object(p.Value, "leaderboards").EnumerateObject())
                    {
                        var board = new Dictionary<string, long>(StringComparer.Ordinal);
                        foreach (var e in Object(b.Value, $"the leaderboard \"{b.Name}\"").EnumerateObject())
                        {
                            if (e.Name.Length == 0 || !e.Value.TryGetInt64(out long score))
                                throw new FormatException($"the score of \"{e.Name}\" on \"{b.Name}\" is not a whole number");
                            board[e.Name] = score;
                        }
                        if (b.Name.Length == 0) throw new FormatException("a leaderboard has no name");
                        boards[b.Name] = board;
                    }
                    break;
            }
        }
    }

    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"{what} is not a JSON object");

    /// <summary>The end of the frame writes the changes; outside a running world they are handed to the writer at once.</summary>
    private void Changed()
    {
        if (writer is null) return;
        IsDirty = true;
        if (World.HasCurrent) World.Current.GetOrAddSystem<ProfileSaving>().Watch(this);
        else Save();
    }

    /// <summary>Hands everything changed so far to the writer thread.</summary>
    public void Save()
    {
        if (!IsDirty || writer is null) return;
        IsDirty = false;
        byte[] snapshot;
        try
        {
            snapshot = Serialize();
        }
        catch (ArgumentException e)
        {
            // Only a name holding text that cannot be written as UTF-8 (a lone surrogate) gets here.
            Log.Warning($"Game service profile could not be saved: {e.Message}");
            return;
        }
        writer.Submit(snapshot);
    }

    /// <summary>Saves what is pending and waits (bounded) until it is on disk; true when nothing is left unwritten.</summary>
    public bool Flush()
    {
        Save();
        if (writer is null) return true;
        bool done = writer.Flush(FlushTimeout);
        // A failing write has been reported already; only a disk that does not answer is news here.
        if (!done && writer.Problem is null) Log.Warning($"The game service profile could not be written to {FilePath} in time: the disk did not answer.");
        return done;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("achievements");
            foreach (var (name, at) in unlocked.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteString(name, at.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteStartObject("progress");
            foreach (var (name, steps) in progress.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(name, steps);
            w.WriteEndObject();
            w.WriteStartObject("leaderboards");
            foreach (var (name, board) in boards.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                foreach (var (profile, score) in board.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(profile, score);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
