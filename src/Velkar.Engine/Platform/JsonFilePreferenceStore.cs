using System.Text;
using System.Text.Json;

namespace Velkar.Engine;

/// <summary>
/// Preferences in one JSON object file: numbers are integers, strings are strings. Writes are atomic
/// (temporary file, flush to disk, rename), so a crash at any moment leaves the old or the new file.
/// A broken file is kept beside it (".corrupt") and the game starts from the defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action? BeforeReplace { get; set; }

    public JsonFilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string CorruptCopyPath => FilePath + ".corrupt";

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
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
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Values.Clear();
            string kept = KeepCorruptCopy();
            Log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); starting from the defaults{kept}.");
        }
    }

    private string KeepCorruptCopy() =>
        AtomicFile.KeepCorruptCopy(FilePath) is { } copy ? $", the broken file is kept as {copy}" : "";

    protected override bool Persist()
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize(), BeforeReplace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
