namespace Quorvil.Misc;

/// <summary>
/// Replaces a file so that a crash or a kill never leaves half of it: the content goes into a
/// temporary file in the same folder, is flushed to the disk and renamed over the old file.
/// </summary>
internal static class AtomicFile
{
    private static int _counter;

    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = $"{full}.{Environment.ProcessId}.{Interlocked.Increment(ref _counter)}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
