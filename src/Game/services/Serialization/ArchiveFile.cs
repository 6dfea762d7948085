using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// How the archives put their bytes into their file: the first flush of a write-mode archive replaces the file,
/// later flushes and append mode add to its end. Both go through a temporary file and a rename, so a failure
/// leaves the old file whole; a failure is logged and answered false, and the caller keeps its bytes.
/// </summary>
internal static class ArchiveFile
{
    /// <param name="created">Whether the write-mode archive has replaced its file yet; set on success.</param>
    public static bool Flush(string fileName, SerializeType mode, ref bool created, ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (mode == SerializeType.write && !created)
            {
                AtomicFile.WriteAllBytes(fileName, bytes);
                created = true;
                return true;
            }
            if (bytes.Length == 0) return true;
            var added = bytes.ToArray();
            AtomicFile.Write(fileName, fs =>
            {
                if (File.Exists(fileName))
                {
                    using var old = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
                    old.CopyTo(fs);
                }
                fs.Write(added);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Archive '{fileName}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The whole file, or null when it does not exist or cannot be read.</summary>
    public static byte[]? ReadAll(string fileName)
    {
        try { return File.Exists(fileName) ? File.ReadAllBytes(fileName) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Archive '{fileName}' could not be read: {e.Message}");
            return null;
        }
    }
}
