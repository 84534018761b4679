using System.Text;

namespace Quorvil.Platform.Storage;

/// <summary>
/// Whole-file reads and writes. Every write replaces the file atomically: the new content goes into a
/// temporary file in the same folder, is flushed to the disk, and is renamed over the old file, so a
/// crash or a failure half way leaves either the old file or the new one, never a mix. Each call
/// takes the file system to use (the real disk when none is given).
/// </summary>
public static class FileStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static int _tempCounter;

    /// <summary>The suffix of the temporary files: ".&lt;file name&gt;.&lt;process id&gt;.&lt;counter&gt;.tmp" beside the file.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the stream (the save is serialised straight into it).</summary>
    /// <exception cref="Exception">Whatever the disk or <paramref name="write"/> threw; the old file is untouched and no temporary file is left behind when it can be deleted.</exception>
    public static void WriteAtomic(string path, Action<Stream> write, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var fs = fileSystem ?? LocalFileSystem.Instance;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        if (!fs.DirectoryExists(folder)) fs.CreateDirectory(folder);

        var temp = CreateTemp(fs, full, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                fs.FlushToDisk(stream, temp);
            }
            fs.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(fs, temp);
            throw;
        }
        // The rename itself reaches the disk with the folder's entry.
        try { fs.FlushFolder(folder); }
        catch (Exception) { /* best effort: the new file is already in place */ }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    public static void WriteAtomic(string path, byte[] bytes, IFileSystem? fileSystem = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomic(path, s => s.Write(bytes, 0, bytes.Length), fileSystem);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> (copied first).</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, bytes.ToArray());

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllTextAtomic(string path, string text, IFileSystem? fileSystem = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomic(path, Utf8NoBom.GetBytes(text), fileSystem);
    }

    public static byte[] ReadAllBytes(string path, IFileSystem? fileSystem = null)
    {
        using var stream = OpenRead(path, fileSystem);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Reads UTF-8 text (a byte-order mark, when there is one, is skipped).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Opens the file for reading (the save is deserialised straight from it).</summary>
    public static Stream OpenRead(string path, IFileSystem? fileSystem = null) => (fileSystem ?? LocalFileSystem.Instance).OpenRead(path);

    public static bool Exists(string path, IFileSystem? fileSystem = null) => (fileSystem ?? LocalFileSystem.Instance).FileExists(path);

    /// <summary>Deletes the file; true when there was one.</summary>
    public static bool Delete(string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? LocalFileSystem.Instance;
        if (!fs.FileExists(path)) return false;
        fs.Delete(path);
        return true;
    }

    /// <summary>Copies a file (atomically at the destination), for example a damaged save kept beside the new one.</summary>
    public static void Copy(string source, string destination, IFileSystem? fileSystem = null)
    {
        using var input = OpenRead(source, fileSystem);
        WriteAtomic(destination, s => input.CopyTo(s), fileSystem);
    }

    /// <summary>
    /// Deletes temporary files that interrupted writes of <paramref name="path"/> left beside it (a
    /// crash or a kill between creating and renaming one): each is a partial copy that nothing will
    /// ever read. Files of this process and files younger than <paramref name="minimumAge"/> (another
    /// instance may be writing) are kept; a file that cannot be deleted is left for the next start.
    /// Returns how many were deleted.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path, TimeSpan minimumAge, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? LocalFileSystem.Instance;
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        int removed = 0;
        try
        {
            if (folder == null || !fs.DirectoryExists(folder)) return 0;
            string prefix = "." + Path.GetFileName(full) + ".";
            string own = prefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
            foreach (string file in fs.EnumerateFiles(folder, prefix + "*" + TempSuffix))
            {
                string name = Path.GetFileName(file);
                if (name.StartsWith(own, StringComparison.Ordinal)) continue;
                try
                {
                    if (DateTime.UtcNow - fs.GetLastWriteTimeUtc(file) < minimumAge) continue;
                    fs.Delete(file);
                    removed++;
                }
                catch (Exception)
                {
                    // Left for the next start.
                }
            }
        }
        catch (Exception)
        {
            // The folder cannot be listed: nothing to clean now.
        }
        return removed;
    }

    private static string CreateTemp(IFileSystem fs, string full, out Stream stream)
    {
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        for (int attempt = 0; ; attempt++)
        {
            int n = Interlocked.Increment(ref _tempCounter);
            var temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}.{n}{TempSuffix}");
            try
            {
                stream = fs.CreateNew(temp);
                return temp;
            }
            catch (IOException) when (attempt < 16 && fs.FileExists(temp))
            {
                // A leftover of an earlier run with the same process id; take the next name.
            }
        }
    }

    private static void TryDelete(IFileSystem fs, string path)
    {
        try { fs.Delete(path); }
        catch (Exception) { /* the temporary file is cleaned at the next start */ }
    }
}
