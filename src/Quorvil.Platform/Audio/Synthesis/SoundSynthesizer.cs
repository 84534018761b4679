using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>
/// Turns sound definitions into clips: one-shot effects (mono) and music loops (stereo, seamless).
/// Every clip is scaled so its loudest sample sits at the definition's peak level; effects fade in and
/// out over a few milliseconds so they never click. Deterministic: the same definition gives the same samples.
/// </summary>
public static class SoundSynthesizer
{
    /// <summary>The quietest and loudest peak levels a definition may ask for (dBFS).</summary>
    public const float MinPeakDb = -40f, MaxPeakDb = -3f;

    /// <summary>Renders a one-shot effect as a mono clip.</summary>
    public static AudioClip Render(SoundDefinition sound, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(sound);
        CheckRate(sampleRate);
        float seconds = 0;
        foreach (var layer in sound.Layers)
        {
            int notes = layer.Kind == LayerKind.Noise ? 1 : Math.Max(1, layer.Notes.Count);
            float end = layer.At + layer.Strum * (notes - 1) + MathF.Max(layer.Length, 0) + MathF.Max(layer.Release, NoteRenderer.MinRelease);
            seconds = MathF.Max(seconds, end);
        }
        seconds += MathF.Max(sound.Tail, 0);
        var buffer = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];

        uint seed = Seed(sound.Name);
        foreach (var layer in sound.Layers)
        {
            float? sweep = layer.SweepTo != null ? Pitch.Parse(layer.SweepTo) : null;
            int notes = layer.Kind == LayerKind.Noise ? 1 : layer.Notes.Count;
            for (int n = 0; n < notes; n++)
            {
                float hertz = layer.Kind == LayerKind.Noise ? 0 : Pitch.Parse(layer.Notes[n]);
                // A swept chord keeps its intervals: every note glides by the first note's ratio.
                float? noteSweep = sweep.HasValue && layer.Kind == LayerKind.Tone ? hertz * sweep.Value / Pitch.Parse(layer.Notes[0]) : null;
                int start = (int)((layer.At + layer.Strum * n) * sampleRate);
                int frames = NoteRenderer.FrameCount(layer, layer.Length, sampleRate);
                var note = ArrayPool<float>.Shared.Rent(frames);
                try
                {
                    var span = note.AsSpan(0, frames);
                    NoteRenderer.Render(span, layer, hertz, noteSweep, layer.Length, sampleRate, seed++);
                    Mix(buffer, start, span, layer.Gain, wrap: false);
                }
                finally { ArrayPool<float>.Shared.Return(note); }
            }
        }
        if (sound.Echo != null) Effects.Echo(buffer, sound.Echo, sampleRate, circular: false);
        if (sound.Reverb != null) Effects.Reverb(buffer, sound.Reverb, sampleRate, circular: false, spread: 0);
        Normalize(buffer, sound.PeakDb);
        FadeEnds(buffer, sampleRate);
        return new AudioClip(sound.Name, sampleRate, 1, buffer);
    }

    /// <summary>Renders a music loop as a stereo clip whose end joins its start without a seam.</summary>
    public static AudioClip RenderMusic(MusicDefinition music, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(music);
        CheckRate(sampleRate);
        float beat = 60f / music.Tempo;
        int loopBeats = music.Bars * music.BeatsPerBar;
        int frames = Math.Max(1, (int)MathF.Round(loopBeats * beat * sampleRate));
        uint seed = Seed(music.Name);

        // perf: every track's notes are rendered first (in parallel; they are short), then the tracks
        // take turns in one mono channel, each panned into the mix before the next is placed, so a loop
        // costs a few channels of memory rather than one per track; that channel then holds the left
        // room's reflections. The channels live outside the managed heap and are freed on return.
        var tracks = new TrackNotes[music.Tracks.Count];
        Parallel.For(0, tracks.Length, t => tracks[t] = RenderNotes(music.Tracks[t], beat, sampleRate, seed + (uint)t * 7919u));
        using var left = new ScratchChannel(frames);
        using var right = new ScratchChannel(frames);
        using var track = new ScratchChannel(frames);
        for (int t = 0; t < tracks.Length; t++)
        {
            var definition = music.Tracks[t];
            var mono = track.Span;
            mono.Clear();
            foreach (var hit in tracks[t].Hits) Mix(mono, hit.Start, tracks[t].Notes[(hit.Hertz, hit.Frames)].Span, hit.Velocity, wrap: true);
            foreach (var note in tracks[t].Notes.Values) note.Dispose();
            tracks[t] = default;
            float angle = (Math.Clamp(definition.Pan, -1f, 1f) + 1) * MathF.PI / 4;
            AddScaled(left.Span, mono, MathF.Cos(angle) * definition.Gain);
            AddScaled(right.Span, mono, MathF.Sin(angle) * definition.Gain);
        }
        using (var wetRight = new ScratchChannel(music.Reverb != null ? frames : 0))
            Parallel.Invoke(() => RoomOf(left.Span, music, sampleRate, 0, track.Span), () => RoomOf(right.Span, music, sampleRate, 23, wetRight.Span));
        float peak = MathF.Max(Peak(left.Span), Peak(right.Span));
        float scale = peak > 0 ? MathF.Pow(10, ClampPeak(music.PeakDb) / 20) / peak : 0;
        var clip = new AudioClip(music.Name, sampleRate, 2, frames * 2, out var pcm);
        ReadOnlySpan<float> l = left.Span, r = right.Span;
        for (int i = 0; i < frames; i++)
        {
            pcm[2 * i] = AudioClip.ToPcm(l[i] * scale);
            pcm[2 * i + 1] = AudioClip.ToPcm(r[i] * scale);
        }
        return clip;
    }

    /// <summary>Where a track plays its notes, and each different note rendered once.</summary>
    private readonly record struct TrackNotes(
        List<(int Start, float Hertz, int Frames, float Hold, float Velocity)> Hits,
        Dictionary<(float, int), ScratchChannel> Notes);

    private static TrackNotes RenderNotes(TrackDefinition track, float beat, int sampleRate, uint seed)
    {
        var steps = PatternParser.Parse(track.Pattern);
        float patternBeats = PatternParser.Beats(steps);
        var layer = track.Instrument;
        var hits = new List<(int Start, float Hertz, int Frames, float Hold, float Velocity)>();
        for (int r = 0; r < Math.Max(1, track.Repeat); r++)
        {
            foreach (var step in steps)
            {
                float startBeat = track.Offset + r * patternBeats + step.Beat;
                int start = (int)MathF.Round(startBeat * beat * sampleRate);
                float hold = step.Beats * beat * Math.Clamp(track.Gate, 0.05f, 1.5f);
                int noteFrames = NoteRenderer.FrameCount(layer, hold, sampleRate);
                // A chord is as loud as a single note, whatever its size.
                float velocity = step.Velocity / MathF.Sqrt(Math.Max(1, step.Notes.Length));
                foreach (float note in step.Notes)
                    hits.Add((start, layer.Kind == LayerKind.Noise ? 0 : note, noteFrames, hold, velocity));
            }
        }
        // Each different note is rendered once (in parallel), then placed wherever the pattern plays it.
        var distinct = new Dictionary<(float Hertz, int Frames), float>();
        foreach (var hit in hits) distinct.TryAdd((hit.Hertz, hit.Frames), hit.Hold);
        var keys = distinct.Keys.ToArray();
        // perf: outside the managed heap like the loop's channels (a long note is a large array).
        var notes = new ScratchChannel[keys.Length];
        Parallel.For(0, keys.Length, k =>
        {
            notes[k] = new ScratchChannel(keys[k].Frames);
            NoteRenderer.Render(notes[k].Span, layer, keys[k].Hertz, null, distinct[keys[k]], sampleRate, seed + (uint)k);
        });
        var byKey = new Dictionary<(float, int), ScratchChannel>();
        for (int k = 0; k < keys.Length; k++) byKey[keys[k]] = notes[k];
        return new TrackNotes(hits, byKey);
    }

    private static void RoomOf(Span<float> channel, MusicDefinition music, int sampleRate, int spread, Span<float> scratch)
    {
        if (music.Echo != null) Effects.Echo(channel, music.Echo, sampleRate, circular: true);
        if (music.Reverb != null) Effects.Reverb(channel, music.Reverb, sampleRate, circular: true, spread, scratch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void Mix(Span<float> target, int start, ReadOnlySpan<float> source, float gain, bool wrap)
    {
        int n = target.Length;
        if (gain == 0) return;
        if (!wrap)
        {
            int count = Math.Min(source.Length, n - start);
            if (count > 0) AddScaled(target.Slice(start, count), source[..count], gain);
            return;
        }
        // Around the loop: in pieces that each run up to its end.
        int at = ((start % n) + n) % n;
        while (source.Length > 0)
        {
            int count = Math.Min(source.Length, n - at);
            AddScaled(target.Slice(at, count), source[..count], gain);
            source = source[count..];
            at = 0;
        }
    }

    /// <summary>target += source × gain, element by element (the same rounding as the plain loop: a multiply, then an add).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the music's tracks are placed one after another; this is most of their time
    private static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && target.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var targets = MemoryMarshal.Cast<float, Vector<float>>(target);
            var sources = MemoryMarshal.Cast<float, Vector<float>>(source);
            for (int v = 0; v < targets.Length; v++) targets[v] += sources[v] * g;
            i = targets.Length * Vector<float>.Count;
        }
        for (; i < target.Length; i++) target[i] += source[i] * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0;
        foreach (float x in buffer) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    private static float ClampPeak(float db) => float.IsFinite(db) ? Math.Clamp(db, MinPeakDb, MaxPeakDb) : -6f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // perf: the sample loops run a few times at load; compile them optimised at once
    private static void Normalize(float[] buffer, float peakDb)
    {
        float peak = Peak(buffer);
        if (peak <= 0) return;
        float scale = MathF.Pow(10, ClampPeak(peakDb) / 20) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    private static void FadeEnds(float[] buffer, int sampleRate)
    {
        int fadeIn = Math.Min(buffer.Length / 4, sampleRate / 1000);
        for (int i = 0; i < fadeIn; i++) buffer[i] *= (float)i / fadeIn;
        int fadeOut = Math.Min(buffer.Length / 4, sampleRate * 15 / 1000);
        for (int i = 0; i < fadeOut; i++)
        {
            float t = (float)(i + 1) / fadeOut;
            buffer[buffer.Length - fadeOut + i] *= 1 - t * t;
        }
        if (buffer.Length > 0) buffer[^1] = 0;
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is not (44100 or 48000))
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Clips are synthesised at 44100 or 48000 Hz");
    }

    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name ?? "") h = (h ^ c) * 16777619;
        return h;
    }
}
