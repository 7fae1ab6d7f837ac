namespace Brasshold.Platform;

/// <summary>
/// Writes to a temporary file beside the target and renames it into place, so no program ever
/// sees half a picture and a failed write leaves nothing behind.
/// </summary>
public sealed class AtomicMediaFileWriter : IMediaFileWriter
{
    public bool Write(string path, byte[] bytes, bool replaceExisting)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } folder) Directory.CreateDirectory(folder);
        if (!replaceExisting && File.Exists(full)) return false;
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            if (replaceExisting)
            {
                File.Move(temp, full, overwrite: true);
                return true;
            }
            try
            {
                // Without overwrite the rename fails if another writer took the name meanwhile.
                File.Move(temp, full, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(full))
            {
                TryDelete(temp);
                return false;
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
