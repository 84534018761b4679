using System.Runtime.InteropServices;

namespace Quorvil.Platform.Audio;

/// <summary>
/// A sound in memory: interleaved 16-bit samples at a sample rate, with 1 or 2 channels. Kept as 16-bit
/// (what the sound card plays) rather than floats: half the memory, and the mixer converts as it reads.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Full scale of a 16-bit sample: a float sample x is stored as round(x × this), clamped.</summary>
    public const float PcmScale = 32767f;

    // The samples as little-endian 16-bit bytes: an array of their own, or a view of the cache file
    // they were read or mapped from (not copied).
    private readonly ReadOnlyMemory<byte> _data;

    /// <param name="samples">Interleaved samples in −1…1 (left, right, left, … for stereo); stored as 16-bit, louder ones clamped.</param>
    public AudioClip(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
        : this(name, sampleRate, channels, samples.Length, out var pcm)
    {
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
    }

    /// <summary>A clip whose samples are to be written into <paramref name="pcm"/> by its maker (the synthesiser).</summary>
    internal AudioClip(string name, int sampleRate, int channels, int sampleCount, out Span<short> pcm)
    {
        Check(sampleRate, channels, sampleCount);
        Name = name ?? "Clip";
        SampleRate = sampleRate;
        Channels = channels;
        SampleCount = sampleCount;
        var data = new byte[sampleCount * sizeof(short)];
        _data = data;
        pcm = MemoryMarshal.Cast<byte, short>(data.AsSpan());
    }

    private AudioClip(string name, int sampleRate, int channels, ReadOnlyMemory<byte> pcm)
    {
        Check(sampleRate, channels, pcm.Length / sizeof(short));
        Name = name ?? "Clip";
        SampleRate = sampleRate;
        Channels = channels;
        SampleCount = pcm.Length / sizeof(short);
        _data = pcm;
    }

    /// <summary>
    /// A clip over little-endian 16-bit samples kept elsewhere (a cache file's bytes, read or mapped), not
    /// copied: the bytes must not change afterwards, and the clip keeps their owner alive.
    /// </summary>
    /// <exception cref="ArgumentException">The bytes are not whole samples of whole frames, or the rate or channels are out of range.</exception>
    public static AudioClip FromPcm(string name, int sampleRate, int channels, ReadOnlyMemory<byte> littleEndianPcm)
    {
        if (littleEndianPcm.Length % sizeof(short) != 0)
            throw new ArgumentException("16-bit samples take two bytes each", nameof(littleEndianPcm));
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("16-bit samples are kept little-endian");
        return new AudioClip(name, sampleRate, channels, littleEndianPcm);
    }

    private static void Check(int sampleRate, int channels, int sampleCount)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be above 0");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels");
        if (sampleCount % channels != 0)
            throw new ArgumentException($"{sampleCount} samples do not make whole frames of {channels} channels", nameof(sampleCount));
    }

    /// <summary>A float sample in −1…1 as 16-bit (rounded to the nearest step; louder ones clamped, NaN silent).</summary>
    public static short ToPcm(float sample) => float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * PcmScale);

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples in all channels.</summary>
    public int SampleCount { get; }

    /// <summary>The interleaved 16-bit samples (full scale ±<see cref="PcmScale"/>).</summary>
    public ReadOnlySpan<short> Pcm => MemoryMarshal.Cast<byte, short>(_data.Span);

    /// <summary>The sample at <paramref name="index"/> (interleaved) in −1…1.</summary>
    public float Sample(int index) => Pcm[index] / PcmScale;

    /// <summary>The interleaved samples as floats in −1…1: a new copy, for checking and tools, not for playing.</summary>
    public float[] ToFloats()
    {
        var pcm = Pcm;
        var result = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) result[i] = pcm[i] / PcmScale;
        return result;
    }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => SampleCount / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => Name;
}
