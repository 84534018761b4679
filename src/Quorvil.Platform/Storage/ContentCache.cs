using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using Quorvil.Platform.Logging;

namespace Quorvil.Platform.Storage;

/// <summary>
/// Work that is slow to make and quick to read back (item pictures, synthesised sounds), kept on disk
/// under <c>$XDG_CACHE_HOME/quorvil-homes</c> (else <c>~/.cache/quorvil-homes</c>), one file per entry
/// named by the hash of everything the entry is made from, so a changed model or sound is simply a
/// different entry. Each file carries a checksum of its contents: a damaged entry is deleted and made
/// again, never used. When the folder cannot be written the cache says so once and the game makes
/// everything afresh, as it would without a cache. Thread-safe.
/// </summary>
public sealed class ContentCache
{
    /// <summary>The folder's name under the user's cache home.</summary>
    public const string FolderName = "quorvil-homes";

    private const int HeaderSize = 12; // magic, format version, payload length
    private const int ChecksumSize = 32;

    private readonly ILog _log;
    private readonly string _area;
    private readonly uint _magic;
    private int _warned;
    private int _damaged;

    /// <param name="folder">The cache folder (<see cref="DefaultFolder"/> for the player's); null: no cache.</param>
    /// <param name="area">A subfolder per kind of entry ("pictures", "sounds").</param>
    /// <param name="magic">Four letters that start each file of this kind.</param>
    public ContentCache(string? folder, string area, string magic, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(area);
        if (magic is not { Length: 4 }) throw new ArgumentException("The file mark has four letters", nameof(magic));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _area = area;
        _magic = BinaryPrimitives.ReadUInt32LittleEndian(System.Text.Encoding.ASCII.GetBytes(magic));
        Folder = folder == null ? null : Path.Combine(Path.GetFullPath(folder), area);
    }

    /// <summary>Where the entries are kept, or null when there is no cache.</summary>
    public string? Folder { get; }

    /// <summary>Entries found damaged and deleted so far.</summary>
    public int DamagedCount => _damaged;

    /// <summary>The cache folder for this user: an absolute XDG_CACHE_HOME, else HOME/.cache; null when neither is known.</summary>
    public static string? DefaultFolder(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        string? xdg = getVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        string? home = getVariable("HOME");
        return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".cache", FolderName);
    }

    /// <summary>The entry's name for <paramref name="ingredients"/>: a hash of everything it is made from.</summary>
    public static string KeyOf(IncrementalHash ingredients)
    {
        ArgumentNullException.ThrowIfNull(ingredients);
        return Convert.ToHexStringLower(ingredients.GetHashAndReset());
    }

    /// <summary>The entry's contents (a view into the file's bytes, not copied), or false when there is none or it was damaged (then it is deleted).</summary>
    public bool TryRead(string key, int formatVersion, out ArraySegment<byte> payload)
    {
        byte[]? file = null;
        return TryRead(key, formatVersion, ref file, out payload);
    }

    /// <summary>
    /// <see cref="TryRead(string, int, out ArraySegment{byte})"/> into <paramref name="buffer"/>, which is
    /// reused when the file fits and replaced by one of the file's size when it does not: a caller reading
    /// many entries of one size leaves no garbage per read. The payload is a view into the buffer.
    /// </summary>
    public bool TryRead(string key, int formatVersion, ref byte[]? buffer, out ArraySegment<byte> payload)
    {
        payload = default;
        if (Folder == null) return false;
        string path = PathOf(key);
        int size;
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            long length = stream.Length;
            if (length > Array.MaxLength) return false;
            size = (int)length;
            if (buffer == null || buffer.Length < size) buffer = new byte[size];
            stream.ReadExactly(buffer, 0, size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        int payloadLength = Check(buffer.AsSpan(0, size), formatVersion);
        if (payloadLength >= 0)
        {
            payload = new ArraySegment<byte>(buffer, HeaderSize, payloadLength);
            return true;
        }
        Interlocked.Increment(ref _damaged);
        _log.Info($"The cached {_area} entry {path} was damaged; it is made again");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>
    /// The entry's payload mapped from its file (see <see cref="MappedEntry"/>), or false when there is
    /// none or it is damaged (then it is deleted). The file is checked whole by reading it through a
    /// small buffer, so checking leaves none of its pages in this process's memory.
    /// </summary>
    public bool TryMap(string key, int formatVersion, out MappedEntry? entry)
    {
        entry = null;
        if (Folder == null) return false;
        string path = PathOf(key);
        int length;
        try
        {
            if (!File.Exists(path)) return false;
            length = CheckStreamed(path, formatVersion);
            if (length > 0)
            {
                var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                try { entry = new MappedEntry(file, file.CreateViewAccessor(0, HeaderSize + length, MemoryMappedFileAccess.Read), HeaderSize, length); }
                catch { file.Dispose(); throw; }
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (length == 0) return false; // an empty payload is a real entry but nothing to map
        Interlocked.Increment(ref _damaged);
        _log.Info($"The cached {_area} entry {path} was damaged; it is made again");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary><see cref="Check"/> of a file read through a small buffer.</summary>
    private int CheckStreamed(string path, int formatVersion)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long size = stream.Length;
        if (size < HeaderSize + ChecksumSize || size > Array.MaxLength) return -1;
        Span<byte> header = stackalloc byte[HeaderSize];
        stream.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != _magic || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != formatVersion) return -1;
        int length = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (length < 0 || size != HeaderSize + (long)length + ChecksumSize) return -1;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            for (int left = length; left > 0;)
            {
                int n = Math.Min(left, chunk.Length);
                stream.ReadExactly(chunk, 0, n);
                hash.AppendData(chunk, 0, n);
                left -= n;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
        Span<byte> sum = stackalloc byte[ChecksumSize], kept = stackalloc byte[ChecksumSize];
        hash.GetHashAndReset(sum);
        stream.ReadExactly(kept);
        return sum.SequenceEqual(kept) ? length : -1;
    }

    /// <summary>The payload's length, or -1 when the file is not a whole, unchanged entry of this kind and version.</summary>
    private int Check(ReadOnlySpan<byte> file, int formatVersion)
    {
        if (file.Length < HeaderSize + ChecksumSize) return -1;
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != _magic) return -1;
        if (BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != formatVersion) return -1;
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (length < 0 || file.Length != HeaderSize + length + ChecksumSize) return -1;
        var payload = file.Slice(HeaderSize, length);
        Span<byte> sum = stackalloc byte[ChecksumSize];
        SHA256.HashData(payload, sum);
        return sum.SequenceEqual(file.Slice(HeaderSize + length, ChecksumSize)) ? length : -1;
    }

    /// <summary>Whether an entry is kept under <paramref name="key"/> (not read: it may still turn out damaged when it is).</summary>
    public bool Contains(string key) => Folder != null && File.Exists(PathOf(key));

    /// <summary>Keeps <paramref name="payload"/> under <paramref name="key"/> (written whole or not at all); false when it could not be.</summary>
    public bool Write(string key, int formatVersion, ReadOnlySpan<byte> payload) => Write(key, formatVersion, payload, default);

    /// <summary>
    /// Keeps <paramref name="head"/> followed by <paramref name="body"/> as one payload under <paramref name="key"/>
    /// (written whole or not at all), streamed from the two parts rather than copied into one file image;
    /// false when it could not be.
    /// </summary>
    public bool Write(string key, int formatVersion, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        if (Folder == null || Volatile.Read(ref _warned) != 0) return false;
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, _magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], formatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], checked(head.Length + body.Length));
        Span<byte> sum = stackalloc byte[ChecksumSize];
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            hash.AppendData(head);
            hash.AppendData(body);
            hash.GetHashAndReset(sum);
        }
        string path = PathOf(key);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(header);
                stream.Write(head);
                stream.Write(body);
                stream.Write(sum);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                _log.Warning($"The cache folder {Folder} cannot be written ({e.Message}); {_area} are made afresh at every start");
            return false;
        }
    }

    private string PathOf(string key) => Path.Combine(Folder!, key + ".bin");
}
