using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Audio;

/// <summary>
/// Plays sound on a voice of the engine's <see cref="AudioSystem"/> while it is enabled and its object
/// active: one main <see cref="Clip"/> (play, stop, pause, loop) and overlapping one-shots. Disabling
/// the source silences it. Putting a new clip on the source stops what it played.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private int _voice;
    private IAudioBackend? _backend;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            if (_voice != 0) _backend!.Stop(_voice);
            _clip = value;
        }
    }

    /// <summary>0–1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f; PushVolume(); }
    }

    public bool Mute { get => _mute; set { _mute = value; PushVolume(); } }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice != 0) _backend!.SetLoop(_voice, value); }
    }

    /// <summary>Starts the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the main clip plays now (false while paused and after it ended).</summary>
    public bool IsPlaying => _voice != 0 && _backend!.IsPlaying(_voice);

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => _voice != 0 ? _backend!.GetTime(_voice) : 0f;
        set { if (_voice != 0) _backend!.Seek(_voice, value); }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (!Ready(nameof(Play))) return;
        if (_clip == null)
        {
            Engine.Log.Warning($"{GameObject.Name}: {nameof(AudioSource)}.{nameof(Play)} has no clip to play; set {nameof(Clip)} first");
            return;
        }
        _backend!.Play(_voice, _clip, _loop, EffectiveVolume, 0f);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_voice != 0) _backend!.Stop(_voice);
    }

    public void Pause()
    {
        if (_voice != 0) _backend!.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice != 0) _backend!.Resume(_voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays; one-shots do not cut each other.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Engine.Log.Warning($"{GameObject.Name}: {nameof(AudioSource)}.{nameof(PlayOneShot)} was given no clip");
            return;
        }
        if (!Ready(nameof(PlayOneShot))) return;
        _backend!.PlayOneShot(_voice, clip, float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f);
    }

    private bool Ready(string what)
    {
        if (_voice != 0) return true;
        Engine.Log.Warning($"{GameObject.Name}: {nameof(AudioSource)}.{what} on a disabled source is ignored; enable it and its object first");
        return false;
    }

    private void PushVolume()
    {
        if (_voice != 0) _backend!.SetVolume(_voice, EffectiveVolume);
    }

    protected internal override void OnEnable()
    {
        _backend = AudioSystem.Of(Engine).Backend;
        _voice = _backend.CreateVoice();
        _backend.SetVolume(_voice, EffectiveVolume);
        _backend.SetLoop(_voice, _loop);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        if (_voice == 0) return;
        _backend!.DestroyVoice(_voice);
        _voice = 0;
    }

    protected override void OnCloned(Component original)
    {
        _voice = 0;
        _backend = null;
    }
}
