namespace Velkar.Engine;

/// <summary>What reading one of the program's small JSON files found.</summary>
internal enum SmallFileState
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>Its bytes were read.</summary>
    Read,
    /// <summary>It is there but could not be read (permissions, I/O error): it may hold the player's data.</summary>
    Unreadable,
    /// <summary>It is there but is not something to read: empty, not a regular file, or far too large.</summary>
    Unusable,
}

/// <summary>Reads the small files the program keeps (preferences, settings) without ever blocking or filling memory.</summary>
internal static class SmallFile
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads <paramref name="path"/>: only a regular file of at most <paramref name="maxBytes"/> is opened. The
    /// content comes without a UTF-8 byte-order mark (editors add one); <paramref name="problem"/> says why when
    /// the state is not <see cref="SmallFileState.Read"/> or <see cref="SmallFileState.Missing"/>.
    /// </summary>
    public static SmallFileState Read(string path, long maxBytes, out ReadOnlyMemory<byte> content, out string problem)
    {
        content = default;
        problem = "";
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (!info.Exists || info is not FileInfo file) return SmallFileState.Missing;
        // A pipe, a device or a socket reports no length, and opening one can block the start for ever.
        if (file.Length == 0)
        {
            problem = "it is empty or not a regular file";
            return SmallFileState.Unusable;
        }
        if (file.Length > maxBytes)
        {
            problem = $"it is {file.Length} bytes long, far more than it could ever need";
            return SmallFileState.Unusable;
        }
        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, (int)maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return SmallFileState.Unreadable;
        }
        content = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
        return SmallFileState.Read;
    }

    // The length was checked, but a file can grow between the check and the read.
    private static byte[] ReadAtMost(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[Math.Min(maxBytes, (int)Math.Max(stream.Length, 0)) + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > maxBytes) throw new IOException("it grew while it was read");
        return buffer[..total];
    }
}
