/*
 * Control calls only change the state kept for a voice id, and Mix later reads that state, adds
 * each sound into the caller's buffer and moves its position on. A voice sits both in a
 * dictionary, for lookup by id, and in a list that Mix walks, so creating and destroying must
 * update the two together. Playing objects move between voices and a shared pool: Rent takes one
 * out, and a sound that ends, is replaced or is stopped goes back. Calls with an unknown id do
 * nothing, or return false or zero.
 */
using Quorvil.Platform.Audio;

namespace Quorvil.Desktop.AudioHost;

/// <summary>
/// The engine's voices mixed in software into interleaved stereo floats at <see cref="OutputRate"/>:
/// each voice has a main clip (looping or not) and overlapping one-shots, resampled linearly. The
/// device backend feeds what it mixes to the sound card; tests call <see cref="Mix"/> directly.
/// Main thread only.
/// </summary>
internal sealed class Mixer : IAudioBackend
{
    public const int OutputRate = 48000;

    private sealed class Playing
    {
        public AudioClip Clip = null!;
        /// <summary>
        /// Fractional, because the clip's rate may differ from the output rate.
        /// </summary>
        public double Position; // in clip frames
        public float Scale;
    }

    private sealed class Voice
    {
        public Playing? Main;
        public bool Loop;
        public bool Paused;
        public float Volume = 1f;
        public readonly List<Playing> OneShots = new(4);
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private readonly Stack<Playing> _pool = new();
    private int _next = 1;

    public int VoiceCount => _voices.Count;

    public int CreateVoice()
    {
        int id = _next++;
        var v = new Voice();
        _voices[id] = v;
        _active.Add(v);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
        _active.Remove(v);
    }

    /// <summary>
    /// Replaces only the main clip, so one-shots already sounding on the voice carry on. The start
    /// time becomes clip frames: 0.5 s at 44100 Hz is frame 22050.
    /// </summary>
    public void Play(int voice, AudioClip clip, bool loop, float volume, float startTime)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Main != null) _pool.Push(v.Main);
        var p = Rent(clip, 1f);
        p.Position = Math.Clamp(startTime, 0f, clip.Length) * clip.SampleRate;
        v.Main = p;
        v.Loop = loop;
        v.Volume = Sanitize(volume);
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Release(v);
    }

    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }

    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = Sanitize(volume); }

    public void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) v.Loop = loop; }

    public void PlayOneShot(int voice, AudioClip clip, float volumeScale)
    {
        if (_voices.TryGetValue(voice, out var v)) v.OneShots.Add(Rent(clip, Sanitize(volumeScale)));
    }

    /// <summary>
    /// One-shots do not count: a voice with only those sounding reports false.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Main != null && !v.Paused;

    public float GetTime(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Main != null ? (float)(v.Main.Position / v.Main.Clip.SampleRate) : 0f;

    public void Seek(int voice, float seconds)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Main != null)
            v.Main.Position = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, v.Main.Clip.Length) * v.Main.Clip.SampleRate;
    }

    /// <summary>Nothing to do per frame here; the device backend mixes as the card asks.</summary>
    public void Update(float realDeltaTime) { }

    /// <summary>Mixes the next <c>output.Length / 2</c> stereo frames (overwrites <paramref name="output"/>).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            // Skipping the voice freezes its main clip and its one-shots where they are.
            if (v.Paused) continue;
            if (v.Main != null && !MixOne(v.Main, output, frames, v.Volume, v.Loop))
            {
                _pool.Push(v.Main);
                v.Main = null;
            }
            // Walks backwards so an ended shot can be overwritten by the last one, which this pass
            // has already mixed.
            for (int s = v.OneShots.Count - 1; s >= 0; s--)
            {
                var shot = v.OneShots[s];
                if (MixOne(shot, output, frames, v.Volume * shot.Scale, loop: false)) continue;
                _pool.Push(shot);
                v.OneShots[s] = v.OneShots[^1];
                v.OneShots.RemoveAt(v.OneShots.Count - 1);
            }
        }
        // Limits only the finished sum, so loud voices together flatten at full scale.
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Adds one sound into the mix; false when it has ended.</summary>
    private static bool MixOne(Playing p, Span<float> output, int frames, float volume, bool loop)
    {
        // The clip's 16-bit samples are read as they are: interpolated in their own scale, brought to
        // −1…1 by the gain.
        var samples = p.Clip.Pcm;
        float gain = volume / AudioClip.PcmScale;
        int ch = p.Clip.Channels;
        int count = p.Clip.FrameCount;
        if (count == 0 || ch <= 0) return false;
        // Clip frames per output frame: a 44100 Hz clip advances 44100 / 48000 = 0.91875.
        double step = (double)p.Clip.SampleRate / OutputRate;
        double pos = p.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= count)
            {
                if (!loop) { p.Position = pos; return false; }
                // The remainder keeps the fraction, so a loop stays in step: with 100 frames,
                // 100.4 becomes 0.4.
                pos %= count;
            }
            int i0 = (int)pos;
            // The last frame blends towards frame 0 when looping; otherwise it is its own
            // neighbour, which avoids reading past the end.
            int i1 = i0 + 1 < count ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            float l0 = samples[i0 * ch], l1 = samples[i1 * ch];
            float left = l0 + (l1 - l0) * t;
            // Mono goes to both sides; beyond two channels, only the first two are heard.
            float right = left;
            if (ch > 1)
            {
                float r0 = samples[i0 * ch + 1], r1 = samples[i1 * ch + 1];
                right = r0 + (r1 - r0) * t;
            }
            output[f * 2] += left * gain;
            output[f * 2 + 1] += right * gain;
            pos += step;
        }
        p.Position = pos;
        return true;
    }

    /// <summary>
    /// Sets every field, since a pooled object still holds its previous sound's values.
    /// </summary>
    private Playing Rent(AudioClip clip, float scale)
    {
        var p = _pool.Count > 0 ? _pool.Pop() : new Playing();
        p.Clip = clip;
        p.Position = 0;
        p.Scale = scale;
        return p;
    }

    /// <summary>
    /// Clears the voice's references as it pools them, so no object is pooled twice.
    /// </summary>
    private void Release(Voice v)
    {
        if (v.Main != null) { _pool.Push(v.Main); v.Main = null; }
        foreach (var s in v.OneShots) _pool.Push(s);
        v.OneShots.Clear();
    }

    /// <summary>
    /// NaN and both infinities become silence, keeping them out of the mix.
    /// </summary>
    private static float Sanitize(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
}
