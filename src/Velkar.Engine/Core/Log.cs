namespace Velkar.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The debug log: console (stderr) and, once opened, a log file. Listeners see every line.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Lowest level written to the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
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

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (level >= ConsoleLevel) Console.Error.WriteLine($"[{level}] {message}");
            file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} [{level}] {message}");
        }
        Written?.Invoke(level, message);
    }
}
