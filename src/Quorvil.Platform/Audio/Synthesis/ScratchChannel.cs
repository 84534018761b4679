using System.Runtime.InteropServices;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>
/// A whole loop's worth of float samples outside the managed heap, for the synthesiser's working
/// channels (megabytes each, needed for a moment): freed back to the system when disposed, where large
/// managed arrays would stay behind as garbage until a full collection and keep their memory after it.
/// Starts silent.
/// </summary>
internal sealed unsafe class ScratchChannel : IDisposable
{
    private float* _data;

    public ScratchChannel(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), sizeof(float));
    }

    public int Length { get; }

    public Span<float> Span => _data != null ? new Span<float>(_data, Length) : throw new ObjectDisposedException(nameof(ScratchChannel));

    public void Dispose()
    {
        NativeMemory.Free(_data);
        _data = null;
    }
}
