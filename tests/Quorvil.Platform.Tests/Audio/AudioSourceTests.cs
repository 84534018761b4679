/*
 * Plays clips through an AudioSource on a hand-ticked engine and checks both the source's own
 * state and what reached a RecordingAudioBackend. xUnit builds a new instance of the class for
 * each test, so the constructor gives each one a fresh log, engine, backend and source. Tests act
 * on the source, move time with Run, then read the backend by the voice id taken from its first
 * recorded call. The last two tests tick no engine: they check AudioClip's sizes, its 16-bit
 * storage and its view over bytes held elsewhere.
 */
using Quorvil.Platform.Audio;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Audio;

public class AudioSourceTests
{
    private readonly CaptureLog _log = new();
    private readonly Engine _engine;
    private readonly RecordingAudioBackend _backend = new();
    private readonly AudioSource _source;

    /// <summary>
    /// At 100 mono samples a second, 0.5 s gives 50 silent samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 100, 1, new float[(int)(seconds * 100)]);

    private readonly AudioClip _click = Clip("Click", 0.5f);
    private readonly AudioClip _coins = Clip("Coins", 1f);
    private readonly AudioClip _music = Clip("Day", 4f);

    public AudioSourceTests()
    {
        _engine = new Engine(_log);
        // The recording backend goes in before the source exists; an engine with none installed
        // falls back to NullAudioBackend.
        AudioSystem.Install(_engine, _backend);
        _source = new GameObject(_engine, "Sfx").AddComponent<AudioSource>();
    }

    /// <summary>
    /// Takes the second word of the first recorded call as the id, so a call must have been
    /// recorded by then. It names the first voice only and does not follow the source to a later
    /// one.
    /// </summary>
    private int Voice => int.Parse(_backend.Calls[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    private void Run(float seconds)
    {
        // A step of 0.125 s is exact in binary, so time adds up without drift: 0.625 s is 5 ticks,
        // 1 s is 8.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.125f); i++) _engine.Tick(0.125f);
    }

    [Fact]
    public void One_shots_overlap_with_their_own_volume_and_end_on_their_own()
    {
        _source.Volume = 0.8f;
        _source.PlayOneShot(_coins);
        Run(0.25f);
        _source.PlayOneShot(_click, 0.2f);
        Assert.Equal(2, _backend.OneShotsPlaying(Voice));
        // The recorded volume is the 0.2 passed in, not 0.16, so the source's 0.8 is not
        // multiplied into it.
        Assert.Contains("OneShot 1 Click 0.2", _backend.Calls);
        Assert.False(_source.IsPlaying);      // one-shots are not the source's clip

        Run(0.625f);                          // the click (0.5 s) has ended, the coins (1 s) not yet
        Assert.Equal(1, _backend.OneShotsPlaying(Voice));
        // The coins began at 0 and the click at 0.25 s; this brings the total to 1.125 s, past the
        // end of both.
        Run(0.25f);
        Assert.Equal(0, _backend.OneShotsPlaying(Voice));
    }

    [Fact]
    public void Stop_cuts_the_clip_and_every_one_shot()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_coins);
        _source.PlayOneShot(_click);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _backend.OneShotsPlaying(Voice));
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on()
    {
        _source.Clip = _music;
        _source.Play();
        Run(1);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        // Eight more ticks while paused must leave Time at 1.
        Run(1);
        Assert.Equal(1f, _source.Time, 1e-4f);
        _source.UnPause();
        Assert.True(_source.IsPlaying);
        Run(0.5f);
        Assert.Equal(1.5f, _source.Time, 1e-4f);
    }

    [Fact]
    public void A_clip_ends_unless_it_loops_and_a_new_clip_stops_the_old_one()
    {
        _source.Clip = _click;
        _source.Play();
        Run(0.625f);
        Assert.False(_source.IsPlaying);

        _source.Loop = true;
        _source.Play();
        // Two seconds is four lengths of the 0.5 s click, so only looping keeps it playing.
        Run(2);
        Assert.True(_source.IsPlaying);

        _source.Clip = _music;                // putting a new clip on stops the source
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.Equal(_music, _backend.ClipOf(Voice));
        // Loop stays set across the change of clip, and the new clip starts from 0.
        Assert.Contains("Play 1 Day loop=True volume=1 at=0", _backend.Calls);
    }

    [Fact]
    public void Volume_and_mute_reach_the_backend()
    {
        _source.Volume = 0.5f;
        Assert.Equal(0.5f, _backend.VolumeOf(Voice));
        _source.Mute = true;
        Assert.Equal(0f, _backend.VolumeOf(Voice));
        _source.Mute = false;
        _source.Volume = 3f;                  // clamped
        Assert.Equal(1f, _backend.VolumeOf(Voice));
    }

    [Fact]
    public void A_disabled_source_is_silent_and_says_so()
    {
        _source.Clip = _music;
        _source.Play();
        _source.Enabled = false;
        // Disabling gives the voice up altogether, so the calls below have nothing to play on and
        // log a warning instead of throwing.
        Assert.Contains("DestroyVoice 1", _backend.Calls);
        Assert.False(_source.IsPlaying);
        _source.Play();
        _source.PlayOneShot(_click);
        Assert.True(_log.Contains(LogLevel.Warning, "disabled source"));
        Assert.Equal(0, _backend.VoiceCount);

        _source.Enabled = true;               // a fresh voice; the clip waits to be played again
        Assert.False(_source.IsPlaying);
        _source.PlayOneShot(null);
        Assert.True(_log.Contains(LogLevel.Warning, "was given no clip"));
    }

    [Fact]
    public void Audio_installs_once_and_defaults_to_silence()
    {
        // The constructor has already installed a backend on this engine, so a second one is
        // refused.
        Assert.Throws<InvalidOperationException>(() => AudioSystem.Install(_engine, new NullAudioBackend()));
        var quiet = new Engine();
        var s = new GameObject(quiet, "Music").AddComponent<AudioSource>();
        s.Clip = _music;
        s.Play();
        // The source still reports playing although the backend makes no sound, so code that waits
        // on IsPlaying also works without audio.
        Assert.True(s.IsPlaying);
        Assert.IsType<NullAudioBackend>(AudioSystem.Of(quiet).Backend);
    }

    [Fact]
    public void Clips_know_their_length_and_refuse_bad_data()
    {
        var stereo = new AudioClip("s", 48000, 2, new float[48000 * 2 * 3]);
        // Length counts frames, not samples: 288000 samples over 2 channels are 144000 frames, or
        // 3 s at 48000 a second.
        Assert.Equal(3f, stereo.Length, 1e-5f);
        Assert.Equal(48000 * 3, stereo.FrameCount);
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", 48000, 2, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("none", 0, 1, new float[3]));
    }

    [Fact]
    public void Clips_keep_16_bit_samples_within_half_a_step_and_clamp_the_rest()
    {
        float[] given = { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN, 1e-6f, 0.123456f };
        var clip = new AudioClip("pcm", 44100, 2, given);
        // Full scale maps to 32767 both ways, so -1 gives -32767. 0.5 lands on 16383.5 and rounds
        // to 16384, values beyond ±1 are clamped, and NaN becomes 0.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 0, 4045 }, clip.Pcm.ToArray());
        var back = clip.ToFloats();
        for (int i = 0; i < given.Length; i++)
        {
            float expected = float.IsNaN(given[i]) ? 0 : Math.Clamp(given[i], -1f, 1f);
            Assert.InRange(back[i] - expected, -0.5f / AudioClip.PcmScale, 0.5f / AudioClip.PcmScale);
            Assert.Equal(back[i], clip.Sample(i));
        }

        // Kept over bytes read elsewhere (a cache file), not copied: the clip sees those very bytes.
        var file = new byte[6 + given.Length * 2];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm).CopyTo(file.AsSpan(6));
        var view = AudioClip.FromPcm("view", 44100, 2, new ArraySegment<byte>(file, 6, given.Length * 2));
        Assert.True(view.Pcm.SequenceEqual(clip.Pcm));
        // Byte 2 after the 6-byte lead belongs to the second sample, so the view changes there
        // while the clip, whose data was copied into the array, does not.
        file[6 + 2] = 0x7f;
        Assert.NotEqual(clip.Pcm[1], view.Pcm[1]);
        // Five bytes do not divide into 16-bit samples; the six below make three samples, which is
        // one and a half stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm("odd", 44100, 2, new ArraySegment<byte>(file, 0, 5)));
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm("half frame", 44100, 2, new ArraySegment<byte>(file, 0, 6)));
    }
}
