/*
 * Drives the mixer without a sound device by asking it for blocks of samples and reading them.
 * Clips hold one constant value, so a sample shows directly the volume, the overlap or the silence
 * after the end. Each Mix call moves the playheads on, so the order and sizes of the blocks
 * matter.
 */
using Quorvil.Desktop.AudioHost;
using Quorvil.Platform.Audio;

namespace Quorvil.Desktop.Tests;

public class MixerTests
{
    private static AudioClip Constant(float value, int frames, int rate = Mixer.OutputRate, int channels = 1)
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return new AudioClip("c", rate, channels, s);
    }

    private static float[] Mix(Mixer m, int frames)
    {
        // The output is stereo and interleaved: frame n has its left sample at n * 2 and its right
        // one at n * 2 + 1.
        var buffer = new float[frames * 2];
        m.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void MainClipPlaysAtItsVolumeThenEndsUnlessLooping()
    {
        var m = new Mixer();
        int once = m.CreateVoice(), loop = m.CreateVoice();
        m.Play(once, Constant(0.5f, 100), loop: false, volume: 0.5f, startTime: 0);
        var out1 = Mix(m, 150);
        Assert.Equal(0.25f, out1[0], 4);
        // Frame 99, right channel: the last frame of the clip, and proof that a mono clip reaches
        // both sides.
        Assert.Equal(0.25f, out1[99 * 2 + 1], 4);
        Assert.Equal(0f, out1[120 * 2]);
        Assert.False(m.IsPlaying(once));

        m.Play(loop, Constant(0.5f, 100), loop: true, volume: 1f, startTime: 0);
        var out2 = Mix(m, 250);
        Assert.Equal(0.5f, out2[249 * 2], 4);
        Assert.True(m.IsPlaying(loop));
        Assert.InRange(m.GetTime(loop), 0f, 100f / Mixer.OutputRate);
    }

    [Fact]
    public void OneShotsOverlapPauseWithTheVoiceAndTheMixIsClamped()
    {
        var m = new Mixer();
        int v = m.CreateVoice();
        var clip = Constant(0.6f, 50);
        m.PlayOneShot(v, clip, 1f);
        m.PlayOneShot(v, clip, 1f);
        Assert.Equal(1f, Mix(m, 10)[0]); // 1.2 clamped
        m.Pause(v);
        Assert.Equal(0f, Mix(m, 10)[0]);
        m.Resume(v);
        var rest = Mix(m, 60);
        Assert.Equal(1f, rest[0]);
        // Of the clip's 50 frames, 10 played before the pause and none during it, so 40 remain and
        // frame 40 of this block is silent.
        Assert.Equal(0f, rest[40 * 2]); // 10 + 30 frames played: both ended
        m.DestroyVoice(v);
        Assert.Equal(0, m.VoiceCount);
        m.Play(v, clip, false, 1, 0); // a destroyed voice is ignored
    }

    [Fact]
    public void ClipsAreResampledAndSeekMovesThePlayhead()
    {
        var m = new Mixer();
        int v = m.CreateVoice();
        // A 24 kHz clip lasts twice as many output frames.
        m.Play(v, Constant(0.5f, 100, rate: Mixer.OutputRate / 2), false, 1, 0);
        var o = Mix(m, 250);
        // 100 frames at half the output rate cover 200 output frames, so frame 190 still sounds
        // and 210 does not.
        Assert.Equal(0.5f, o[190 * 2], 4);
        Assert.Equal(0f, o[210 * 2]);

        m.Play(v, Constant(0.5f, 1000), false, 1, 0);
        // Seeking to frame 900 of 1000 leaves 100 frames to hear.
        m.Seek(v, 900f / Mixer.OutputRate);
        var s = Mix(m, 200);
        Assert.Equal(0.5f, s[90 * 2], 4);
        Assert.Equal(0f, s[110 * 2]);
        m.Seek(v, float.NaN); // bad input is clamped, not a crash
    }
}
