using System.Runtime.CompilerServices;
namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>Renders one note (or one noise burst) of a layer: oscillators or noise, envelope, filter.</summary>
internal static class NoteRenderer
{
    /// <summary>The shortest attack and release used, so no note starts or stops with a click.</summary>
    public const float MinAttack = 0.0015f;
    public const float MinRelease = 0.004f;

    /// <summary>Samples a note holding for <paramref name="hold"/> seconds takes, release included.</summary>
    public static int FrameCount(LayerDefinition layer, float hold, int sampleRate) =>
        Math.Max(1, (int)((MathF.Max(hold, 0) + MathF.Max(layer.Release, MinRelease)) * sampleRate));

    /// <summary>Writes the note into <paramref name="destination"/> (overwriting it); its length is the note's frame count.</summary>
    public static void Render(Span<float> destination, LayerDefinition layer, float hertz, float? sweepToHertz, float hold, int sampleRate, uint seed)
    {
        if (layer.Kind == LayerKind.Noise) RenderNoise(destination, seed);
        else RenderTone(destination, layer, hertz, sweepToHertz, sampleRate);
        ApplyEnvelope(destination, layer, hold, sampleRate);
        if (layer.Filter != null) Biquad.Apply(destination, layer.Filter, sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void RenderNoise(Span<float> destination, uint seed)
    {
        var noise = new NoiseSource(seed);
        for (int i = 0; i < destination.Length; i++) destination[i] = noise.Next();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void RenderTone(Span<float> destination, LayerDefinition layer, float hertz, float? sweepToHertz, int sampleRate)
    {
        var harmonics = layer.Harmonics;
        int partials = harmonics.Count;
        int voices = layer.Detune != 0 ? 2 : 1;
        Span<double> phase = stackalloc double[partials * voices];
        Span<double> ratio = stackalloc double[partials * voices];
        Span<float> amp = stackalloc float[partials * voices];
        Span<float> fade = stackalloc float[partials * voices];
        double detune = Math.Pow(2, layer.Detune / 1200.0);
        float topHertz = MathF.Max(hertz, sweepToHertz ?? hertz);
        float norm = 0;
        for (int k = 0; k < partials; k++) norm += MathF.Abs(harmonics[k]);
        if (norm <= 0) { destination.Clear(); return; }
        for (int v = 0; v < voices; v++)
        {
            for (int k = 0; k < partials; k++)
            {
                int j = v * partials + k;
                double r = (layer.Ratios != null ? layer.Ratios[k] : k + 1) * (v == 1 ? detune : 1);
                ratio[j] = r;
                // Partials above the band would alias into harsh tones: leave them out.
                amp[j] = topHertz * r < sampleRate * 0.45 ? harmonics[k] / norm / voices : 0;
                fade[j] = MathF.Exp(-layer.Damping * k / sampleRate);
                phase[j] = (seedPhase(k) + v * 0.37) % 1.0;
            }
        }

        int count = partials * voices;
        if (!sweepToHertz.HasValue && layer.VibratoCents == 0)
        {
            RenderSteadyTone(destination, hertz, sampleRate, phase[..count], ratio[..count], amp[..count], fade[..count]);
            return;
        }

        double freq = hertz;
        int sweepFrames = sweepToHertz.HasValue ? Math.Max(1, (int)(layer.SweepTime * sampleRate)) : 0;
        double sweepStep = sweepToHertz.HasValue ? Math.Pow(sweepToHertz.Value / hertz, 1.0 / sweepFrames) : 1;
        double vibratoDepth = layer.VibratoCents * Math.Log(2) / 1200.0;
        double vibratoStep = layer.VibratoRate / sampleRate, vibratoPhase = 0;
        double inverseRate = 1.0 / sampleRate;

        for (int i = 0; i < destination.Length; i++)
        {
            if (i < sweepFrames) freq *= sweepStep;
            double f = freq;
            if (vibratoDepth != 0)
            {
                // A short delay before the vibrato sets in, as a singer or a string player would.
                double depth = vibratoDepth * Math.Min(1.0, i * inverseRate * 4);
                f *= 1 + depth * SineTable.Sin(vibratoPhase);
                vibratoPhase += vibratoStep;
                if (vibratoPhase >= 1) vibratoPhase -= 1;
            }
            double step = f * inverseRate;
            float sum = 0;
            for (int j = 0; j < count; j++)
            {
                float a = amp[j];
                if (a == 0) continue;
                double p = phase[j] + step * ratio[j];
                if (p >= 1) p -= Math.Floor(p);
                phase[j] = p;
                sum += a * SineTable.Sin(p);
                amp[j] = a * fade[j];
            }
            destination[i] = sum;
        }

        static double seedPhase(int k) => k * 0.137;
    }

    /// <summary>
    /// A note at one pitch: each partial is a rotating phasor (two multiplies and adds per sample, no
    /// table), renormalised now and then so rounding never changes its level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: most music notes take this path
    private static void RenderSteadyTone(Span<float> destination, float hertz, int sampleRate, ReadOnlySpan<double> phase, ReadOnlySpan<double> ratio, Span<float> amp, ReadOnlySpan<float> fade)
    {
        int count = amp.Length;
        Span<double> sin = stackalloc double[count];
        Span<double> cos = stackalloc double[count];
        Span<double> rotSin = stackalloc double[count];
        Span<double> rotCos = stackalloc double[count];
        int live = 0;
        Span<int> index = stackalloc int[count];
        for (int j = 0; j < count; j++)
        {
            if (amp[j] == 0) continue;
            double w = 2 * Math.PI * hertz * ratio[j] / sampleRate;
            double p = 2 * Math.PI * phase[j];
            sin[live] = Math.Sin(p); cos[live] = Math.Cos(p);
            rotSin[live] = Math.Sin(w); rotCos[live] = Math.Cos(w);
            index[live] = j;
            live++;
        }
        Span<float> a = stackalloc float[live];
        Span<float> f = stackalloc float[live];
        for (int k = 0; k < live; k++) { a[k] = amp[index[k]]; f[k] = fade[index[k]]; }

        const int Block = 2048;
        for (int start = 0; start < destination.Length; start += Block)
        {
            int end = Math.Min(start + Block, destination.Length);
            destination[start..end].Clear();
            for (int k = 0; k < live; k++)
            {
                double s = sin[k], c = cos[k], rs = rotSin[k], rc = rotCos[k];
                float ak = a[k], fk = f[k];
                for (int i = start; i < end; i++)
                {
                    destination[i] += ak * (float)s;
                    double ns = s * rc + c * rs;
                    c = c * rc - s * rs;
                    s = ns;
                    ak *= fk;
                }
                double norm = 1.0 / Math.Sqrt(s * s + c * c);
                sin[k] = s * norm; cos[k] = c * norm;
                a[k] = ak;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void ApplyEnvelope(Span<float> buffer, LayerDefinition layer, float hold, int sampleRate)
    {
        int attack = Math.Max(1, (int)(MathF.Max(layer.Attack, MinAttack) * sampleRate));
        int holdFrames = Math.Max(0, (int)(MathF.Max(hold, 0) * sampleRate));
        int release = Math.Max(1, buffer.Length - holdFrames);
        float sustain = Math.Clamp(layer.Sustain, 0f, 1f);
        float decayStep = layer.Decay > 0 ? MathF.Exp(-1f / (layer.Decay * sampleRate)) : 1f;
        float decay = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float env;
            if (i < attack)
            {
                float a = (float)i / attack;
                env = a * a * (3 - 2 * a);
            }
            else
            {
                decay *= decayStep;
                env = sustain + (1 - sustain) * decay;
            }
            if (i >= holdFrames)
            {
                float r = 1f - (float)(i - holdFrames) / release;
                env *= r * r;
            }
            buffer[i] *= env;
        }
    }
}
