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

    public static string EnvironmentName(string key) => "VELKAR_" + key.ToUpperInvariant().Replace('.', '_');

    /// <summary>Reads the file (a missing file is fine, a broken one is logged and ignored), then the overrides.</summary>
    public static Settings Load(string? file, Func<string, string?> env, IEnumerable<KeyValuePair<string, string>> overrides, IEnumerable<string> knownKeys)
    {
        var s = new Settings();
        if (file is not null && File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) s.values[p.Name] = p.Value.GetString()!;
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings file {file} could not be read ({e.GetType().Name}); it is ignored.");
            }
        }
        foreach (var key in knownKeys)
            if (env(EnvironmentName(key)) is { Length: > 0 } v) s.values[key] = v;
        foreach (var (k, v) in overrides) s.values[k] = v;
        return s;
    }
}
