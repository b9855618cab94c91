using System.Runtime.InteropServices;
using Velkar.Engine;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// Rendered sounds on disk, one raw file per clip. The folder is keyed by the identity of the game assembly, so any
/// change to a recipe (a new build) renders afresh, while later starts of the same build skip the synthesis.
/// A file that is missing, short or of another shape is simply rendered again. A folder that cannot be written is
/// said once, and the clips left are not tried against it.
/// </summary>
internal sealed class SoundCache
{
    private const string FolderPrefix = "sounds-";
    private const uint Magic = 0x5643_4B56; // "VKCV"

    private readonly string root;
    private readonly string folder;
    // Set by the first write that fails; the clips are written from several threads at once.
    private int writeFailed;

    public SoundCache(string cacheFolder)
    {
        root = cacheFolder;
        folder = Path.Combine(cacheFolder, FolderPrefix + typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
    }

    private string FileOf(string name) => Path.Combine(folder, name + ".pcm");

    public float[]? TryRead(string name, int channels)
    {
        try
        {
            using var stream = File.OpenRead(FileOf(name));
            using var reader = new BinaryReader(stream);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != AudioMixer.SampleRate || reader.ReadInt32() != channels) return null;
            int count = reader.ReadInt32();
            if (count <= 0 || count % channels != 0 || stream.Length - stream.Position != count * (long)sizeof(float)) return null;
            var samples = new float[count];
            stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            return samples;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Write(string name, int channels, float[] samples)
    {
        if (Volatile.Read(ref writeFailed) != 0) return;
        try
        {
            Directory.CreateDirectory(folder);
            string path = FileOf(name);
            string temp = path + "." + Environment.ProcessId + ".tmp";
            using (var stream = File.Create(temp))
            using (var writer = new BinaryWriter(stream))
            {
                writer.Write(Magic);
                writer.Write(AudioMixer.SampleRate);
                writer.Write(channels);
                writer.Write(samples.Length);
                writer.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref writeFailed, 1) == 0)
                Log.Warning($"Sounds are not cached in {folder}: {e.Message.TrimEnd('.')}. They are synthesized at every start until it can be written.");
        }
    }

    /// <summary>Deletes the renders of other builds.</summary>
    public void RemoveStaleVersions()
    {
        try
        {
            if (!Directory.Exists(root)) return;
            foreach (string dir in Directory.EnumerateDirectories(root, FolderPrefix + "*"))
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(folder), StringComparison.Ordinal))
                    Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"old sound renders not removed: {e.Message}");
        }
    }
}
