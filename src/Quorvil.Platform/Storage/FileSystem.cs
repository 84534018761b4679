using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorvil.Platform.Storage;

/// <summary>
/// The file operations the stores are built from. The game uses <see cref="LocalFileSystem"/>; tests
/// put one in between that fails chosen calls, to check that every store keeps its old file and the
/// game goes on whatever a disk answers.
/// </summary>
public interface IFileSystem
{
    /// <summary>Creates a new file for writing; fails when one exists at <paramref name="path"/>.</summary>
    Stream CreateNew(string path);

    /// <summary>Pushes what was written to <paramref name="stream"/> (made by <see cref="CreateNew"/>) to the disk.</summary>
    void FlushToDisk(Stream stream, string path);

    void Move(string source, string destination, bool overwrite);
    void Delete(string path);
    bool FileExists(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    Stream OpenRead(string path);
    IEnumerable<string> EnumerateFiles(string folder, string pattern);
    DateTime GetLastWriteTimeUtc(string path);

    /// <summary>Opens a file for appending, creating it when missing; refuses when the path is a symbolic link.</summary>
    Stream OpenAppendNoFollow(string path);

    /// <summary>Best effort: hurries a folder's entries (a rename) to the disk.</summary>
    void FlushFolder(string folder);
}

/// <summary>The real disk.</summary>
public sealed partial class LocalFileSystem : IFileSystem
{
    public static readonly LocalFileSystem Instance = new();

    private LocalFileSystem() { }

    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);

    public void FlushToDisk(Stream stream, string path)
    {
        stream.Flush();
        if (stream is FileStream file && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            // FileStream.Flush(true) ignores a failed fsync on Linux; a failed one must fail the write.
            if (Fsync(file.SafeFileHandle) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"Could not flush '{path}' to the disk (fsync failed, errno {errno}); the old file was kept");
            }
            return;
        }
        if (stream is FileStream other) other.Flush(flushToDisk: true);
    }

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);
    public void Delete(string path) => File.Delete(path);
    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
    public IEnumerable<string> EnumerateFiles(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);
    public DateTime GetLastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public Stream OpenAppendNoFollow(string path)
    {
        if (OperatingSystem.IsLinux() && NoFollowFlags() is int flags)
        {
            int fd = Open(path, flags, 0x180 /* 0600 */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ELOOP: the last part of the path is a symbolic link.
                throw new IOException(errno == 40
                    ? $"'{path}' is a symbolic link; it is not followed out of the data folder"
                    : $"Could not open '{path}' for appending (errno {errno})");
            }
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write);
        }
        // Elsewhere: look before opening (a narrow race, but never a link left in place).
        if (new FileInfo(path).LinkTarget != null)
            throw new IOException($"'{path}' is a symbolic link; it is not followed out of the data folder");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        int fd = Open(folder, 0, 0);
        if (fd < 0) return;
        FsyncFd(fd);
        Close(fd);
    }

    // O_WRONLY | O_CREAT | O_APPEND | O_NOFOLLOW | O_CLOEXEC; O_NOFOLLOW differs between architectures.
    private static int? NoFollowFlags() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x1 | 0x40 | 0x400 | 0x20000 | 0x80000,
        Architecture.Arm64 or Architecture.Arm => 0x1 | 0x40 | 0x400 | 0x8000 | 0x80000,
        _ => null,
    };

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncFd(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
