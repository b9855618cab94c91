namespace Velkar.Desktop;

/// <summary>
/// Checks, before a run starts, that the places it will write can be written, so a bad option costs one line
/// at the start instead of a crash at the end. Missing folders are created, as the run would.
/// </summary>
public static class OutputPaths
{
    /// <summary>Why <paramref name="folder"/> cannot hold files, or null when it can.</summary>
    public static string? FolderProblem(string folder)
    {
        if (FullPath(folder) is not { } full) return "it is not a valid path";
        for (string? at = full; at is not null; at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return at == full ? "it is a file, not a folder" : $"{at} is a file, not a folder";
            if (Directory.Exists(at)) break;
        }
        try
        {
            Directory.CreateDirectory(full);
            // Writing a file is the only sure test: permissions, read-only mounts and special file systems all show here.
            using var probe = new FileStream(Path.Combine(full, $".velkar-write-check-{Environment.ProcessId}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message})";
        }
    }

    /// <summary>Why a file cannot be written at <paramref name="file"/>, or null when it can.</summary>
    public static string? FileProblem(string file)
    {
        if (FullPath(file) is not { } full) return "it is not a valid path";
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(file)) return "it is a folder, not a file";
        string folder = Path.GetDirectoryName(full)!;
        if (FolderProblem(folder) is { } problem) return $"its folder {folder}: {problem}";
        if (!File.Exists(full)) return null;
        try
        {
            using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message})";
        }
    }

    private static string? FullPath(string path)
    {
        try { return path.Length == 0 || path.Contains('\0') ? null : Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }
}
