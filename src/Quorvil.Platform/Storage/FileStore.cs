using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorvil.Platform.Storage;

/// <summary>
/// Whole-file reads and writes. Every write replaces the file atomically: the new content goes into a
/// temporary file in the same folder, is flushed to the disk, and is renamed over the old file, so a
/// crash or a failure half way leaves either the old file or the new one, never a mix.
/// </summary>
public static partial class FileStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static int _tempCounter;

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the stream (the save is serialised straight into it).</summary>
    /// <exception cref="IOException">The file could not be written; the old file is untouched and no temporary file is left.</exception>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        Directory.CreateDirectory(folder);

        var temp = CreateTemp(full, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: false);
                FlushToDisk(stream, temp);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename itself reaches the disk with the folder's entry.
        FlushFolder(folder);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomic(path, s => s.Write(bytes, 0, bytes.Length));
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> (copied first).</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, bytes.ToArray());

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomic(path, Utf8NoBom.GetBytes(text));
    }

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Reads UTF-8 text (a byte-order mark, when there is one, is skipped).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Opens the file for reading (the save is deserialised straight from it).</summary>
    public static FileStream OpenRead(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Deletes the file; true when there was one.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Copies a file (atomically at the destination), for example a damaged save kept beside the new one.</summary>
    public static void Copy(string source, string destination)
    {
        using var input = OpenRead(source);
        WriteAtomic(destination, s => input.CopyTo(s));
    }

    private static string CreateTemp(string full, out FileStream stream)
    {
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        for (int attempt = 0; ; attempt++)
        {
            int n = Interlocked.Increment(ref _tempCounter);
            var temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}.{n}.tmp");
            try
            {
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
                return temp;
            }
            catch (IOException) when (attempt < 16 && File.Exists(temp))
            {
                // A leftover of an earlier run with the same process id; take the next name.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void FlushToDisk(FileStream stream, string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            // FileStream.Flush(true) ignores a failed fsync on Linux; a failed one must fail the write.
            if (Fsync(stream.SafeFileHandle) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"Could not flush '{path}' to the disk (fsync failed, errno {errno}); the old file was kept");
            }
            return;
        }
        stream.Flush(flushToDisk: true);
    }

    private static void FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        // Best effort: the new file is already in place; this only hurries its name to the disk.
        int fd = Open(folder, ORdOnly);
        if (fd < 0) return;
        FsyncFd(fd);
        Close(fd);
    }

    private const int ORdOnly = 0;

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncFd(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
