using System.Text.Json;

namespace Velkar.Engine;

/// <summary>
/// The program's settings: a JSON object of strings in the config folder (settings.json), overridden by
/// environment variables (VELKAR_ + the key in upper case with dots as underscores) and then by
/// command-line "--set key=value". Nothing is built in. Values may be secrets: never log them.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static Settings Current { get; set; } = new();

    public string? Get(string key) => values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    public void Set(string key, string value) => values[key] = value;

    private const long MaxFileBytes = 64 * 1024;

    private void ReadFile(string file)
    {
        string problem;
        switch (SmallFile.Read(file, MaxFileBytes, out var content, out problem))
        {
            case SmallFileState.Missing:
                return;
            case SmallFileState.Read:
                try
                {
                    using var doc = JsonDocument.Parse(content);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                    return;
                }
                // Only where the file breaks is named: its text may hold secrets.
                catch (JsonException e)
                {
                    problem = $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
                {
                    problem = e is FormatException ? e.Message : "it holds text that is not valid UTF-8";
                }
                values.Clear();
                break;
        }
        Log.Warning($"Settings file {file} is ignored: {problem}. Settings from the environment and the command line still apply.");
    }

    public static string EnvironmentName(string key) => "VELKAR_" + key.ToUpperInvariant().Replace('.', '_');

    /// <summary>Reads the file (a missing file is fine, a broken one is logged and ignored), then the overrides.</summary>
    public static Settings Load(string? file, Func<string, string?> env, IEnumerable<KeyValuePair<string, string>> overrides, IEnumerable<string> knownKeys)
    {
        var s = new Settings();
        if (file is not null) s.ReadFile(file);
        foreach (var key in knownKeys)
            if (env(EnvironmentName(key)) is { Length: > 0 } v) s.values[key] = v;
        foreach (var (k, v) in overrides) s.values[k] = v;
        return s;
    }
}
