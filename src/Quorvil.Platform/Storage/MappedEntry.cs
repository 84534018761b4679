using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Quorvil.Platform.Storage;

/// <summary>
/// A cache entry's payload mapped from its file rather than read into memory: its pages come from the
/// file as they are first touched, so a payload read a little at a time (a music loop) holds only what
/// has been read. Checked whole before it is mapped. The mapping lives until this is disposed or,
/// failing that, collected.
/// </summary>
public sealed unsafe class MappedEntry : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;
    private readonly int _offset;
    private readonly int _length;

    internal MappedEntry(MemoryMappedFile file, MemoryMappedViewAccessor view, int offset, int length)
    {
        _file = file;
        _view = view;
        _offset = offset;
        _length = length;
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _pointer = pointer + view.PointerOffset;
    }

    public override Span<byte> GetSpan() =>
        _pointer != null ? new Span<byte>(_pointer + _offset, _length) : throw new ObjectDisposedException(nameof(MappedEntry));

    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(elementIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(elementIndex, _length);
        return new MemoryHandle(_pointer + _offset + elementIndex);
    }

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
