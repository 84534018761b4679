namespace Quorvil.Platform.Audio;

/// <summary>
/// What a sound device does for the engine, implemented by the host. A voice is one source's channel:
/// it plays one main clip (which may loop) and any number of overlapping one-shots. Stopping or
/// pausing a voice stops or pauses its one-shots too. Voices are numbered from 1 by the backend.
/// </summary>
public interface IAudioBackend
{
    int CreateVoice();
    /// <summary>Stops everything on the voice and frees it.</summary>
    void DestroyVoice(int voice);
    /// <summary>Starts the main clip from <paramref name="startTime"/> seconds, replacing what the main clip played.</summary>
    void Play(int voice, AudioClip clip, bool loop, float volume, float startTime);
    /// <summary>Stops the main clip and every one-shot of the voice.</summary>
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>The voice's volume, 0–1; one-shots play at this times their own scale.</summary>
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    /// <summary>Plays a clip once over whatever the voice plays, at the voice volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volumeScale);
    /// <summary>Whether the main clip is playing (not paused, not finished).</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the main clip.</summary>
    float GetTime(int voice);
    void Seek(int voice, float seconds);
    /// <summary>Called once per frame with real seconds (stream refills, finished sounds).</summary>
    void Update(float realDeltaTime);
}
