namespace Quorvil.Platform.Storage;

/// <summary>The operations of an <see cref="IFileSystem"/> that <see cref="FaultyFileSystem"/> can fail.</summary>
public enum FileOperation
{
    CreateNew,
    /// <summary>One write into a stream made by <see cref="IFileSystem.CreateNew"/> or <see cref="IFileSystem.OpenAppendNoFollow"/>.</summary>
    Write,
    FlushToDisk,
    Move,
    Delete,
    OpenRead,
    CreateDirectory,
    OpenAppend,
    Enumerate,
}

/// <summary>
/// A file system in front of another that fails chosen calls: the n-th call of an operation, every
/// call, or calls at random with a seeded source, each with the exception a test asks for (an
/// unexpected kind as well as the usual I/O errors). Tests and the robustness benchmark use it to
/// check that the stores keep their old files and the game goes on.
/// </summary>
public sealed class FaultyFileSystem : IFileSystem
{
    private readonly IFileSystem _inner;
    private readonly object _gate = new();
    private readonly int[] _calls = new int[Enum.GetValues<FileOperation>().Length];
    private readonly List<(FileOperation Op, int Call, Func<Exception> Make)> _planned = new();
    private readonly HashSet<FileOperation> _always = new();
    private Func<Exception>? _alwaysMake;
    private Device.IRandom? _random;
    private double _probability;
    private Func<Exception>[] _randomMakes = Array.Empty<Func<Exception>>();

    public FaultyFileSystem(IFileSystem? inner = null) => _inner = inner ?? LocalFileSystem.Instance;

    /// <summary>How many failures were thrown so far.</summary>
    public int Failures { get; private set; }

    /// <summary>How many times <paramref name="op"/> was called (failed calls included).</summary>
    public int Calls(FileOperation op)
    {
        lock (_gate) return _calls[(int)op];
    }

    /// <summary>Fails the <paramref name="call"/>-th call (1 = the next) of <paramref name="op"/> from now on.</summary>
    public FaultyFileSystem FailAt(FileOperation op, int call, Func<Exception> exception)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(call, 1);
        lock (_gate) _planned.Add((op, _calls[(int)op] + call, exception));
        return this;
    }

    /// <summary>Fails every call of the given operations until <see cref="Heal"/>.</summary>
    public FaultyFileSystem FailAlways(Func<Exception> exception, params FileOperation[] ops)
    {
        lock (_gate)
        {
            foreach (var op in ops) _always.Add(op);
            _alwaysMake = exception;
        }
        return this;
    }

    /// <summary>Fails each call with <paramref name="probability"/>, throwing one of <paramref name="exceptions"/> (seeded).</summary>
    public FaultyFileSystem FailRandomly(double probability, int seed, params Func<Exception>[] exceptions)
    {
        if (exceptions.Length == 0) throw new ArgumentException("give at least one exception to throw", nameof(exceptions));
        lock (_gate)
        {
            _random = new Device.SeededRandom(seed);
            _probability = probability;
            _randomMakes = exceptions;
        }
        return this;
    }

    /// <summary>Stops every planned, permanent and random failure.</summary>
    public void Heal()
    {
        lock (_gate)
        {
            _planned.Clear();
            _always.Clear();
            _random = null;
        }
    }

    private void Check(FileOperation op)
    {
        Exception? failure = null;
        lock (_gate)
        {
            int n = ++_calls[(int)op];
            for (int i = 0; i < _planned.Count; i++)
                if (_planned[i].Op == op && _planned[i].Call == n)
                {
                    failure = _planned[i].Make();
                    _planned.RemoveAt(i);
                    break;
                }
            if (failure == null && _always.Contains(op)) failure = _alwaysMake!();
            if (failure == null && _random != null && _random.Value < _probability)
                failure = _randomMakes[_random.Range(0, _randomMakes.Length)]();
            if (failure != null) Failures++;
        }
        if (failure != null) throw failure;
    }

    public Stream CreateNew(string path)
    {
        Check(FileOperation.CreateNew);
        return new FaultyStream(_inner.CreateNew(path), this);
    }

    public void FlushToDisk(Stream stream, string path)
    {
        Check(FileOperation.FlushToDisk);
        _inner.FlushToDisk(stream is FaultyStream f ? f.Inner : stream, path);
    }

    public void Move(string source, string destination, bool overwrite)
    {
        Check(FileOperation.Move);
        _inner.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Check(FileOperation.Delete);
        _inner.Delete(path);
    }

    public bool FileExists(string path) => _inner.FileExists(path);
    public bool DirectoryExists(string path) => _inner.DirectoryExists(path);

    public void CreateDirectory(string path)
    {
        Check(FileOperation.CreateDirectory);
        _inner.CreateDirectory(path);
    }

    public Stream OpenRead(string path)
    {
        Check(FileOperation.OpenRead);
        return _inner.OpenRead(path);
    }

    public IEnumerable<string> EnumerateFiles(string folder, string pattern)
    {
        Check(FileOperation.Enumerate);
        return _inner.EnumerateFiles(folder, pattern);
    }

    public DateTime GetLastWriteTimeUtc(string path) => _inner.GetLastWriteTimeUtc(path);

    public Stream OpenAppendNoFollow(string path)
    {
        Check(FileOperation.OpenAppend);
        return new FaultyStream(_inner.OpenAppendNoFollow(path), this);
    }

    public void FlushFolder(string folder) => _inner.FlushFolder(folder);

    private sealed class FaultyStream : Stream
    {
        private readonly FaultyFileSystem _owner;

        public FaultyStream(Stream inner, FaultyFileSystem owner)
        {
            Inner = inner;
            _owner = owner;
        }

        public Stream Inner { get; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Inner.Length;
        public override long Position { get => Inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => Inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            _owner.Check(FileOperation.Write);
            Inner.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _owner.Check(FileOperation.Write);
            Inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
