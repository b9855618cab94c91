using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velkar.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: console (stderr) and, once opened, a log file. Listeners see every line. Writing a line allocates
/// nothing unless someone listens, and a debug line that nothing writes is not even formatted, so the game may log
/// from its frame.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly string[] Tags = ["[Debug] ", "[Info] ", "[Warning] ", "[Error] "];
    private static StreamWriter? file;

    /// <summary>Lowest level written to the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A debug line with values in it: formatted only when something writes it.</summary>
    public static void Debug(ref DebugText text)
    {
        if (!text.Wanted) return;
        Write(LogLevel.Debug, text.Text);
        text.Clear();
    }

    /// <summary>True when a line of <paramref name="level"/> would go anywhere (console, file or a listener).</summary>
    public static bool Writes(LogLevel level) => level >= ConsoleLevel || file is not null || Written is not null;
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>
    /// Starts writing the log to <paramref name="path"/> (the folder is created), replacing the last file. A log
    /// that cannot be written is no reason to stop the game: it says so and goes on on the console only.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? problem = null;
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        if (problem is not null) Warning($"The log cannot be written to {path} ({problem}); it goes to the console only.");
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Write(LogLevel level, string message) => Write(level, message.AsSpan(), message);

    private static void Write(LogLevel level, ReadOnlySpan<char> message, string? asText = null)
    {
        string tag = Tags[(int)level];
        lock (Gate)
        {
            if (level >= ConsoleLevel)
            {
                var console = Console.Error;
                console.Write(tag);
                console.WriteLine(message);
            }
            if (file is not null)
            {
                Span<char> stamp = stackalloc char[16];
                DateTime.UtcNow.TryFormat(stamp, out int length, "HH:mm:ss.fff ", CultureInfo.InvariantCulture);
                file.Write(stamp[..length]);
                file.Write(tag);
                file.WriteLine(message);
            }
        }
        if (Written is { } listeners) listeners(level, asText ?? message.ToString());
    }
}

/// <summary>
/// The text of a <see cref="Log.Debug(ref DebugText)"/> line, built in a pooled buffer, and only when the line is
/// written (<see cref="Log.Writes"/>).
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugText
{
    private DefaultInterpolatedStringHandler text;

    public DebugText(int literalLength, int formattedCount, out bool wanted)
    {
        Wanted = wanted = Log.Writes(LogLevel.Debug);
        if (wanted) text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
    }

    internal readonly bool Wanted { get; }
    internal ReadOnlySpan<char> Text => text.Text;
    internal void Clear() => text.Clear();

    public void AppendLiteral(string value) => text.AppendLiteral(value);

    // Whole numbers go in as digits: the generic path may box them while the runtime is still tuning its code.
    public void AppendFormatted(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        text.AppendFormatted(digits[..length]);
    }

    public void AppendFormatted<T>(T value) => text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => text.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => text.AppendFormatted(value);
}
