using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvil.Desktop.Tests.Support;

/// <summary>
/// A private PulseAudio server with a null sink, so a test can hear what the host plays without a
/// sound card: its monitor is recorded with sox. Everything lives in a temporary folder.
/// </summary>
internal sealed partial class PulseServer : IDisposable
{
    private readonly Process _server;
    private readonly string _dir;

    public PulseServer()
    {
        string pulse = ProcessRunner.Which("pulseaudio") ?? throw new InvalidOperationException("The sound test needs pulseaudio and sox: apt-get install pulseaudio sox libsox-fmt-pulse (bash .ci/run does)");
        _dir = Host.TempDir("quorvil-pulse");
        Directory.CreateDirectory(Path.Combine(_dir, "run"));
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        Socket = Path.Combine(_dir, "run", "native");
        Env = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = Path.Combine(_dir, "run"),
            ["HOME"] = Path.Combine(_dir, "home"),
            ["PULSE_SERVER"] = "unix:" + Socket,
        };
        _server = ProcessRunner.Start(pulse,
            ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
             "-L", $"module-native-protocol-unix auth-anonymous=1 socket={Socket}",
             "-L", "module-null-sink sink_name=ci_sink rate=48000 channels=2"], Env);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Socket) && !_server.HasExited && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(50);
        if (!File.Exists(Socket)) throw new InvalidOperationException("The private PulseAudio server did not start");
    }

    public string Socket { get; }

    /// <summary>The environment that sends a child's sound to this server.</summary>
    public Dictionary<string, string?> Env { get; }

    /// <summary>Starts recording <paramref name="seconds"/> of the sink's output into a WAV file.</summary>
    public Process Record(string wav, double seconds)
    {
        string sox = ProcessRunner.Which("sox") ?? throw new InvalidOperationException("The sound test needs sox: apt-get install sox libsox-fmt-pulse");
        return ProcessRunner.Start(sox, ["-q", "-t", "pulseaudio", "ci_sink.monitor", "-r", "48000", "-c", "2", "-b", "16", wav,
            "trim", "0", seconds.ToString("0.0", CultureInfo.InvariantCulture)], Env);
    }

    /// <summary>The RMS amplitude of the first channel of a WAV file (or of <paramref name="seconds"/> of it from <paramref name="from"/>), from sox's statistics.</summary>
    public static double Rms(string wav, double? from = null, double? seconds = null)
    {
        string[] trim = from is double start ? ["trim", start.ToString("0.0##", CultureInfo.InvariantCulture), (seconds ?? 1).ToString("0.0##", CultureInfo.InvariantCulture)] : [];
        var r = ProcessRunner.Run("sox", [wav, "-n", .. trim, "remix", "1", "stat"]);
        var m = RmsLine().Match(r.StdErr);
        if (!m.Success) throw new InvalidOperationException($"sox gave no statistics for {wav}:\n{r}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    public void Dispose()
    {
        DisplayFixture.Stop(_server);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
