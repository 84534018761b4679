using Quorvil.Platform.Audio;
using Quorvil.Platform.Logging;
using Raylib_cs;

namespace Quorvil.Desktop.AudioHost;

/// <summary>
/// The sound device: the engine's voices are mixed by a <see cref="Mixer"/> into one raylib audio
/// stream, refilled in the engine's audio step whenever the card has played a buffer. When no device
/// can be opened the game goes on in silence after one warning: <see cref="Backend"/> is then the
/// engine's simulated backend, which keeps the playing state without sound.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Frames per stream buffer: about 43 ms, so a slow frame does not starve the card.</summary>
    public const int BufferFrames = 2048;

    private readonly Mixer? _mixer;
    private AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];

    private RaylibAudio(bool ready)
    {
        IsReady = ready;
        if (ready)
        {
            _mixer = new Mixer();
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(Mixer.OutputRate, 32, 2);
            Backend = new DeviceBackend(this, _mixer);
            Raylib.PlayAudioStream(_stream);
        }
        else Backend = new NullAudioBackend();
    }

    public bool IsReady { get; private set; }

    /// <summary>What the engine's audio system plays through.</summary>
    public IAudioBackend Backend { get; }

    public static RaylibAudio Open(ILog log) => Finish(StartOpening(), log);

    /// <summary>
    /// Starts opening the sound device on a worker thread: probing PulseAudio and ALSA takes tens of
    /// milliseconds, and raylib's audio side shares nothing with the window, so it overlaps the
    /// window's creation. <see cref="Finish"/> waits for it.
    /// </summary>
    public static Task<bool> StartOpening() => Task.Run<bool>(() =>
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    /// <summary>The opened device (on the window's thread from here on), or silence with one warning.</summary>
    public static RaylibAudio Finish(Task<bool> opening, ILog log)
    {
        bool ready = opening.GetAwaiter().GetResult();
        if (!ready) log.Warning("No sound device could be opened; the game runs without sound");
        return new RaylibAudio(ready);
    }

    /// <summary>Tops the stream up with freshly mixed sound while the card wants more (every frame, and while the host waits between frames).</summary>
    public void Pump()
    {
        if (!IsReady || _mixer == null) return;
        // perf: at most two buffers per frame; the stream is double-buffered.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    /// <summary>The mixer, with the stream refilled in the engine's per-frame audio update.</summary>
    private sealed class DeviceBackend(RaylibAudio owner, Mixer mixer) : IAudioBackend
    {
        public int CreateVoice() => mixer.CreateVoice();
        public void DestroyVoice(int voice) => mixer.DestroyVoice(voice);
        public void Play(int voice, AudioClip clip, bool loop, float volume, float startTime) => mixer.Play(voice, clip, loop, volume, startTime);
        public void Stop(int voice) => mixer.Stop(voice);
        public void Pause(int voice) => mixer.Pause(voice);
        public void Resume(int voice) => mixer.Resume(voice);
        public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
        public void SetLoop(int voice, bool loop) => mixer.SetLoop(voice, loop);
        public void PlayOneShot(int voice, AudioClip clip, float volumeScale) => mixer.PlayOneShot(voice, clip, volumeScale);
        public bool IsPlaying(int voice) => mixer.IsPlaying(voice);
        public float GetTime(int voice) => mixer.GetTime(voice);
        public void Seek(int voice, float seconds) => mixer.Seek(voice, seconds);
        public void Update(float realDeltaTime) => owner.Pump();
    }
}
