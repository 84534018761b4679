/*
 * Models playback as plain state: a voice number leads to a Voice, the playback calls change its
 * fields, and Update alone moves time on. A clip's end therefore shows only after the Update that
 * reaches it. Calls with an unknown voice number change nothing, and queries for one answer 0,
 * false or null.
 */
namespace Quorvil.Platform.Audio;

/// <summary>
/// A backend that plays nothing but keeps the state a device would: which clips play, where they are,
/// when they end. Time moves with <see cref="Update"/>. The base of the silent and the recording backends.
/// </summary>
public class SimulatedAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Only counts up from 1, so a destroyed voice's number is not handed out again, and 0 stays
    /// free for AudioSource to mean "no voice".
    /// </summary>
    private int _nextVoice = 1;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        /// <summary>
        /// Kept apart from Playing, so Resume continues a clip that was playing but does not start
        /// one that had ended.
        /// </summary>
        public bool Paused;
        public float Time;
        public float Volume = 1f;
        public readonly List<(AudioClip Clip, float Volume, float Time)> OneShots = new();
    }

    /// <summary>Voices that exist now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>One-shots still sounding on a voice.</summary>
    public int OneShotsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused ? v.OneShots.Count : 0;

    /// <summary>The main clip on a voice, or null.</summary>
    public AudioClip? ClipOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Clip : null;

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.Paused;

    public virtual int CreateVoice()
    {
        int id = _nextVoice++;
        _voices[id] = new Voice();
        return id;
    }

    public virtual void DestroyVoice(int voice) => _voices.Remove(voice);

    public virtual void Play(int voice, AudioClip clip, bool loop, float volume, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Clip = clip;
        v.Loop = loop;
        v.Volume = volume;
        v.Time = Math.Clamp(startTime, 0f, clip.Length);
        v.Playing = true;
        // Also lets one-shots held by an earlier pause run on; Play leaves their list alone.
        v.Paused = false;
    }

    public virtual void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // Clip, Loop and Volume survive a stop, so ClipOf still names the clip and Seek can still
        // move its time.
        v.Playing = false;
        v.Paused = false;
        v.Time = 0;
        v.OneShots.Clear();
    }

    public virtual void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public virtual void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public virtual void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public virtual void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public virtual void PlayOneShot(int voice, AudioClip clip, float volumeScale)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A clip without length would have nothing to time, so it is not added.
        if (_voices.TryGetValue(voice, out var v) && clip.Length > 0) v.OneShots.Add((clip, volumeScale, 0f));
    }

    public virtual bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing && !v.Paused;

    public virtual float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    public virtual void Seek(int voice, float seconds)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Clip != null) v.Time = Math.Clamp(seconds, 0f, v.Clip.Length);
    }

    public virtual void Update(float realDeltaTime)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(realDeltaTime > 0)) return;
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            if (v.Playing && v.Clip != null)
            {
                float length = v.Clip.Length;
                v.Time += realDeltaTime;
                if (v.Time >= length)
                {
                    // The remainder keeps the overshoot: a 2 s clip at 1.9 s advanced by 0.3 s
                    // reaches 2.2 and goes on at 0.2. It also covers a step longer than several
                    // rounds. The length check avoids a remainder by zero, which would give NaN.
                    if (v.Loop && length > 0) v.Time %= length;
                    else { v.Playing = false; v.Time = 0; }
                }
            }
            // Runs backwards so that RemoveAt shifts only entries already handled.
            for (int i = v.OneShots.Count - 1; i >= 0; i--)
            {
                // The entry is a value tuple, so this is a copy; the new time counts only once it
                // is written back below.
                var s = v.OneShots[i];
                s.Time += realDeltaTime;
                if (s.Time >= s.Clip.Length) v.OneShots.RemoveAt(i);
                else v.OneShots[i] = s;
            }
        }
    }
}

/// <summary>Silence: every call is accepted and timed, nothing is heard (no sound device, headless runs).</summary>
public sealed class NullAudioBackend : SimulatedAudioBackend
{
}
