using System.Buffers;
using System.Text.Json;

namespace Velkar.Engine;

/// <summary>
/// Preferences in one JSON object file: numbers are integers, strings are strings. Saving hands a snapshot to a
/// writer thread, so no save stalls a frame; writes are atomic (temporary file, flush to disk, rename), so a
/// crash at any moment leaves the old or the new file. A damaged file is moved aside (".corrupt") and the game
/// starts from the defaults; a file that is there but cannot be read is left alone, and nothing is written over
/// it in that run.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>Largest file read; real preferences take a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    // Null when the file could not be read: writing would destroy the progress it may hold.
    private readonly AtomicFileWriter? writer;
    private readonly string? readProblem;

    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one (writer thread).</summary>
    internal Action? BeforeReplace
    {
        get => writer?.BeforeReplace;
        set { if (writer is not null) writer.BeforeReplace = value; }
    }

    public JsonFilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        switch (SmallFile.Read(FilePath, MaxFileBytes, out var content, out string problem))
        {
            case SmallFileState.Unreadable:
                readProblem = $"Preferences file {FilePath} cannot be read ({problem}), so progress is not saved in this run";
                Log.Warning($"{readProblem}: the game runs on the defaults and leaves the file as it is. Make it readable (or remove it) to play with it again.");
                return;
            case SmallFileState.Unusable:
                SetAside(problem);
                break;
            case SmallFileState.Read:
                Load(content);
                break;
        }
        writer = new AtomicFileWriter(FilePath, "Preferences");
    }

    public string CorruptCopyPath => FilePath + ".corrupt";

    public override string? SaveProblem => readProblem ?? writer?.Problem;

    private void Load(ReadOnlyMemory<byte> content)
    {
        try
        {
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the file is not a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                loaded[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => throw new FormatException($"the value of \"{p.Name}\" is neither an integer nor a string"),
                };
            }
            foreach (var (k, v) in loaded) Values[k] = v;
        }
        // Text that is not valid UTF-8 or holds a lone surrogate fails only when it is decoded (InvalidOperationException).
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>Moves a damaged file aside, keeping it for the player, and starts from the defaults.</summary>
    private void SetAside(string why)
    {
        string kept;
        try
        {
            File.Move(FilePath, CorruptCopyPath, overwrite: true);
            kept = $", the damaged file is kept as {CorruptCopyPath}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $" (it could not be kept aside: {e.Message})";
        }
        Log.Warning($"Preferences file {FilePath} is damaged ({why}); starting from the defaults{kept}.");
    }

    protected override bool Persist()
    {
        if (writer is null) return false;
        ReadOnlySpan<byte> snapshot;
        try
        {
            snapshot = Serialize();
        }
        catch (ArgumentException e)
        {
            // Only text that cannot be written as UTF-8 (a lone surrogate) gets here.
            Log.Warning($"Preferences could not be saved: {e.Message}");
            return false;
        }
        writer.Submit(snapshot);
        return true;
    }

    public override void Flush()
    {
        // A failing save has been reported already; only a disk that does not answer is news here.
        if (writer is not null && !writer.Flush(FlushTimeout) && writer.Problem is null)
            Log.Warning($"The last preferences could not be written to {FilePath} in time: the disk did not answer.");
    }

    // Kept from save to save (saves run on the game thread), so a save allocates nothing: the writer copies the text.
    private readonly ArrayBufferWriter<byte> json = new(1024);
    private Utf8JsonWriter? jsonWriter;
    private readonly List<string> keys = new();
    // A comparison delegate made once: sorting with a comparer object makes a new delegate every time.
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private ReadOnlySpan<byte> Serialize()
    {
        json.ResetWrittenCount();
        if (jsonWriter is null) jsonWriter = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true });
        else jsonWriter.Reset(json);
        keys.Clear();
        keys.AddRange(Values.Keys);
        keys.Sort(Ordinal);
        var w = jsonWriter;
        w.WriteStartObject();
        foreach (var k in keys)
        {
            if (Values[k] is int i) w.WriteNumber(k, i);
            else w.WriteString(k, (string)Values[k]);
        }
        w.WriteEndObject();
        w.Flush();
        json.Write("\n"u8);
        return json.WrittenSpan;
    }
}
