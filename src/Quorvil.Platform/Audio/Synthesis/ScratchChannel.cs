using System.IO.MemoryMappedFiles;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>
/// A run of float samples outside the managed heap, for the synthesiser's working channels and notes
/// (up to megabytes each, needed for a moment): a mapping of its own, handed back to the system whole
/// when disposed. Large managed arrays would stay behind as garbage until a full collection, and
/// memory from the C allocator stays with the worker thread's arena after it is freed. Starts silent.
/// </summary>
internal sealed unsafe class ScratchChannel : IDisposable
{
    private readonly MemoryMappedFile _memory;
    private readonly MemoryMappedViewAccessor _view;
    private float* _data;

    public ScratchChannel(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _memory = MemoryMappedFile.CreateNew(null, Math.Max(length, 1) * (long)sizeof(float));
        _view = _memory.CreateViewAccessor();
        byte* pointer = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _data = (float*)(pointer + _view.PointerOffset);
    }

    public int Length { get; }

    public Span<float> Span => _data != null ? new Span<float>(_data, Length) : throw new ObjectDisposedException(nameof(ScratchChannel));

    public void Dispose()
    {
        if (_data == null) return;
        _data = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _memory.Dispose();
    }
}
