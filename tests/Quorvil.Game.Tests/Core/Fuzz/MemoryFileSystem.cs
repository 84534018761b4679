/*
 * Keeps file contents in a dictionary from path to bytes, compared by exact case, behind the
 * IFileSystem interface. A file made by CreateNew is empty until its stream is closed, and only
 * then do the written bytes appear. The stream must therefore be closed before the file is moved,
 * or Move carries the empty content along. Folders always count as present, and listing a folder
 * yields no files.
 */
using Quorvil.Platform.Storage;

namespace Quorvil.Game.Tests.Core.Fuzz;

/// <summary>Files in memory, so the save fuzzer runs thousands of loads and saves a second.</summary>
public sealed class MemoryFileSystem : IFileSystem
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

    public byte[] this[string path]
    {
        get => _files[path];
        // The caller's array is stored as it is, without a copy.
        set => _files[path] = value;
    }

    public void Clear() => _files.Clear();

    public Stream CreateNew(string path)
    {
        if (_files.ContainsKey(path)) throw new IOException($"'{path}' exists");
        _files[path] = Array.Empty<byte>();
        // The callback stores under the path given at creation, wherever the file has been moved
        // since.
        return new Closing(bytes => _files[path] = bytes);
    }

    /// <summary>
    /// Flushing publishes nothing here; content appears on close.
    /// </summary>
    public void FlushToDisk(Stream stream, string path) => stream.Flush();

    public void Move(string source, string destination, bool overwrite)
    {
        if (!_files.TryGetValue(source, out var bytes)) throw new FileNotFoundException(source);
        if (!overwrite && _files.ContainsKey(destination)) throw new IOException($"'{destination}' exists");
        _files.Remove(source);
        _files[destination] = bytes;
    }

    public void Delete(string path) => _files.Remove(path);
    public bool FileExists(string path) => _files.ContainsKey(path);
    public bool DirectoryExists(string path) => true;
    public void CreateDirectory(string path) => _folders.Add(path);
    /// <summary>
    /// The reader works on the stored array itself. Writing a file replaces its array, so a stream
    /// that is already open keeps the old content.
    /// </summary>
    public Stream OpenRead(string path) => _files.TryGetValue(path, out var b) ? new MemoryStream(b, writable: false) : throw new FileNotFoundException(path);
    public IEnumerable<string> EnumerateFiles(string folder, string pattern) => Array.Empty<string>();
    public DateTime GetLastWriteTimeUtc(string path) => DateTime.UtcNow;
    public Stream OpenAppendNoFollow(string path) => throw new NotSupportedException();
    public void FlushFolder(string folder) { }

    // Whatever was written becomes the file's content when the stream is closed.
    private sealed class Closing : MemoryStream
    {
        private readonly Action<byte[]> _done;
        public Closing(Action<byte[]> done) => _done = done;

        protected override void Dispose(bool disposing)
        {
            if (disposing) _done(ToArray());
            base.Dispose(disposing);
        }
    }
}
