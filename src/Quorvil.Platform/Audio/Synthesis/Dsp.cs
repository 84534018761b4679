using System.Buffers;
using System.Runtime.CompilerServices;
namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>A sine table read with linear interpolation: the synthesiser's oscillators, without a call to sin per sample.</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π·<paramref name="phase"/>) for a phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float frac = (float)(x - i);
        i &= Size - 1;
        return Table[i] + (Table[i + 1] - Table[i]) * frac;
    }
}

/// <summary>A small, fast, seeded noise source (xorshift), so every run synthesises the same clips.</summary>
internal struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [−1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>A biquad filter (the usual low-pass, high-pass and band-pass forms).</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public void Set(FilterKind kind, float cutoff, float q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 20f, sampleRate * 0.45f);
        q = MathF.Max(q, 0.1f);
        double w = 2 * Math.PI * cutoff / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.Highpass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            case FilterKind.Bandpass: b0 = alpha; b1 = 0; b2 = -alpha; break;
            default: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
        }
        double a0 = 1 + alpha;
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0); _a2 = (float)((1 - alpha) / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    /// <summary>Filters <paramref name="buffer"/> in place; the cutoff glides exponentially to the filter's CutoffTo when one is set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    public static void Apply(Span<float> buffer, FilterDefinition filter, int sampleRate)
    {
        var f = default(Biquad);
        float from = filter.Cutoff, to = filter.CutoffTo ?? filter.Cutoff;
        if (from == to || buffer.Length < 2)
        {
            f.Set(filter.Kind, from, filter.Q, sampleRate);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = f.Process(buffer[i]);
            return;
        }
        // perf: coefficients follow the glide every 32 samples, not every sample.
        const int Block = 32;
        float ratio = to / from;
        for (int start = 0; start < buffer.Length; start += Block)
        {
            float t = (float)start / buffer.Length;
            f.Set(filter.Kind, from * MathF.Pow(ratio, t), filter.Q, sampleRate);
            int end = Math.Min(start + Block, buffer.Length);
            for (int i = start; i < end; i++) buffer[i] = f.Process(buffer[i]);
        }
    }
}

/// <summary>
/// Room and echo effects. Each runs either over a clip with a tail (one-shots) or around a loop: the
/// loop is processed twice and the second pass kept, so what rings past the end is heard at the start.
/// </summary>
internal static class Effects
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    public static void Echo(Span<float> buffer, EchoDefinition echo, int sampleRate, bool circular)
    {
        int delay = Math.Max(1, (int)(echo.Delay * sampleRate));
        float feedback = Math.Clamp(echo.Feedback, 0f, 0.9f), mix = Math.Clamp(echo.Mix, 0f, 1f);
        var line = new float[delay];
        int pos = 0;
        var dry = buffer; // each sample is read before it is overwritten
        // Around a loop, the end of the clip first fills the line, so what echoes past the end is heard at the start.
        for (int i = WarmUpStart(buffer.Length, sampleRate, circular); i < buffer.Length; i++)
        {
            line[pos] = dry[i] + line[pos] * feedback;
            if (++pos == delay) pos = 0;
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = dry[i];
            float delayed = line[pos];
            line[pos] = x + delayed * feedback;
            if (++pos == delay) pos = 0;
            buffer[i] = x + delayed * mix;
        }
    }

    /// <summary>Seconds of a loop's end that warm a room up before the loop is processed: the rooms here die away well within it.</summary>
    public const float LoopWarmUp = 4f;

    private static int WarmUpStart(int length, int sampleRate, bool circular) =>
        circular ? Math.Max(0, length - (int)(LoopWarmUp * sampleRate)) : length;

    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllpassLengths = { 556, 441 };

    /// <summary>A small Schroeder room: four damped combs in parallel, two all-passes in series.</summary>
    /// <param name="scratch">A buffer at least as long as <paramref name="buffer"/> for the reflections (overwritten), or empty to borrow one.</param>
    public static void Reverb(Span<float> buffer, ReverbDefinition reverb, int sampleRate, bool circular, int spread, Span<float> scratch = default)
    {
        float scale = sampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(reverb.Room, 0f, 1f);
        float damp = Math.Clamp(reverb.Damp, 0f, 1f) * 0.6f;
        float mix = Math.Clamp(reverb.Mix, 0f, 1f);
        int warmUp = WarmUpStart(buffer.Length, sampleRate, circular);
        float[]? borrowed = scratch.IsEmpty ? ArrayPool<float>.Shared.Rent(buffer.Length) : null;
        var wet = borrowed != null ? borrowed.AsSpan(0, buffer.Length) : scratch[..buffer.Length];
        wet.Clear();
        // perf: one filter at a time over the whole clip keeps each delay line hot in the cache.
        foreach (int length in CombLengths)
            Comb(buffer, wet, buffer.Length, new float[(int)((length + spread) * scale)], feedback, damp, warmUp);
        foreach (int length in AllpassLengths)
            Allpass(wet, buffer.Length, new float[(int)((length + spread) * scale)], warmUp);
        const float InputGain = 0.05f;
        float gain = InputGain * mix;
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet[i] * gain;
        if (borrowed != null) ArrayPool<float>.Shared.Return(borrowed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void Comb(ReadOnlySpan<float> input, Span<float> output, int length, float[] line, float feedback, float damp, int warmUp)
    {
        int p = 0;
        float low = 0;
        for (int i = warmUp; i < length; i++)
        {
            low = line[p] * (1 - damp) + low * damp;
            line[p] = input[i] + low * feedback;
            if (++p == line.Length) p = 0;
        }
        for (int i = 0; i < length; i++)
        {
            float y = line[p];
            low = y * (1 - damp) + low * damp;
            line[p] = input[i] + low * feedback;
            if (++p == line.Length) p = 0;
            output[i] += y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void Allpass(Span<float> signal, int length, float[] line, int warmUp)
    {
        int p = 0;
        // Around a loop the line is first filled from the end of the signal.
        for (int i = warmUp; i < length; i++)
        {
            line[p] = signal[i] + line[p] * 0.5f;
            if (++p == line.Length) p = 0;
        }
        for (int i = 0; i < length; i++)
        {
            float x = signal[i];
            float b = line[p];
            line[p] = x + b * 0.5f;
            if (++p == line.Length) p = 0;
            signal[i] = b - x;
        }
    }
}
