using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SoundTests(DisplayFixture display)
{
    [Fact]
    public void AClipPlayedByTheHostReachesTheSoundOutput()
    {
        using var pulse = new PulseServer();
        string wav = Path.Combine(Host.TempDir("quorvil-sound"), "out.wav");
        try
        {
            using var recorder = pulse.Record(wav, 3.0);
            // The scene loops a 440 Hz tone at half amplitude for the whole run (about 3 s at 60 fps).
            var r = Host.Run(display.Display, ["--test-scene", "audio", "--frames", "180"], pulse.Env);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("No sound device", r.StdErr, StringComparison.Ordinal);
            Assert.True(recorder.WaitForExit(10_000), "sox did not finish recording");
            double rms = PulseServer.Rms(wav);
            Assert.True(rms > 0.03, $"the recording is silent (RMS {rms})");
        }
        finally { Directory.Delete(Path.GetDirectoryName(wav)!, recursive: true); }
    }

    [Fact]
    public void InTheBackgroundTheSoundPlaysOnWithoutGaps()
    {
        using var pulse = new PulseServer();
        string dir = Host.TempDir("quorvil-sound");
        string wav = Path.Combine(dir, "out.wav"), script = Path.Combine(dir, "focus.txt");
        File.WriteAllText(script, "1 unfocus\n");
        try
        {
            using var recorder = pulse.Record(wav, 5.0);
            // 60 frames at the background rate of 10 a second: about 6 s, the tone looping all along.
            var r = Host.Run(display.Display, ["--test-scene", "audio", "--frames", "60", "--input-script", script], pulse.Env);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.True(recorder.WaitForExit(15_000), "sox did not finish recording");
            // The tone reaches the sink with an RMS of 0.243 when the window has the focus; a stream
            // running dry between the slow frames would pull it well down.
            double rms = PulseServer.Rms(wav, from: 2.0, seconds: 1.5);
            Assert.True(rms > 0.23, $"the background sound has gaps (RMS {rms})");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void WithoutASoundDeviceTheHostWarnsOnceAndRunsOn()
    {
        var r = Host.Run(display.Display, ["--test-scene", "audio", "--frames", "20"],
            new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf" });
        Assert.True(r.ExitCode == 0, r.ToString());
        int warnings = r.StdErr.Split('\n').Count(l => l.Contains("No sound device could be opened", StringComparison.Ordinal));
        Assert.Equal(1, warnings);
    }
}
