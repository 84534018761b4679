/*
 * Reads the sound library, synthesises it once cold and five times warm, then prints the length,
 * peak and RMS level of each clip. The levels and the optional WAV files come from the cold
 * result; the warm passes serve only for timing. With --each, every sound and music piece is also
 * rendered and timed by itself.
 */
using System.Diagnostics;
using Quorvil.Platform.Audio.Synthesis;

namespace Quorvil.Bench;

/// <summary>Synthesises content/sounds.json: time of a cold load and of warm ones, level of each clip; --wav DIR writes the clips.</summary>
internal sealed class SoundSynthesisBench : IBenchmark
{
    public string Name => "sounds";
    public string Description => "synthesis time of every clip in content/sounds.json (cold and warm), clip levels; --wav DIR writes WAV files";

    public int Run(string[] args)
    {
        string path = FindContent();
        string? wavDir = null;
        // Stops one short of the end because the option needs a value: a trailing --wav is
        // ignored, and if it is repeated the last folder wins.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--wav") wavDir = args[i + 1];

        var read = Stopwatch.StartNew();
        var library = SoundBank.Read(path);
        read.Stop();
        // Must stay the first synthesis in the process, or the cold figure would no longer include
        // compiling the code.
        var cold = SoundBank.Synthesize(library);
        Console.Out.WriteLine($"sounds: read {read.Elapsed.TotalMilliseconds:0.0} ms; cold synthesis of {cold.Clips.Count} clips: {cold.SynthesisTime.TotalMilliseconds:0.0} ms on {Environment.ProcessorCount} cores");
        var warm = new List<double>();
        for (int i = 0; i < 5; i++) warm.Add(SoundBank.Synthesize(library).SynthesisTime.TotalMilliseconds);
        Console.Out.WriteLine($"sounds: warm synthesis median {Measure.Median(warm):0.0} ms (5 runs)");

        if (args.Contains("--each"))
        {
            foreach (var sound in library.Sounds) Time(sound.Name, () => SoundSynthesizer.Render(sound, library.SampleRate));
            foreach (var music in library.Music) Time(music.Name, () => SoundSynthesizer.RenderMusic(music, library.SampleRate));
        }

        double seconds = 0;
        foreach (var (name, clip) in cold.Clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            float peak = 0;
            double sum = 0;
            foreach (float x in clip.ToFloats()) { peak = MathF.Max(peak, MathF.Abs(x)); sum += x * x; }
            // Max keeps an empty clip from dividing by zero.
            double rms = Math.Sqrt(sum / Math.Max(1, clip.SampleCount));
            seconds += clip.Length;
            // Full scale, 1.0, is 0 dB, so a peak of 0.5 prints as -6.0; a silent clip gives minus
            // infinity.
            Console.Out.WriteLine($"  {name,-16} {clip.Length,6:0.000} s  {clip.Channels} ch  peak {20 * Math.Log10(peak):0.0} dBFS  rms {20 * Math.Log10(rms):0.0} dBFS");
            if (wavDir != null)
            {
                Directory.CreateDirectory(wavDir);
                WavFile.Write(Path.Combine(wavDir, name + ".wav"), clip);
            }
        }
        Console.Out.WriteLine($"sounds: {seconds:0.0} s of audio in all");
        return 0;
    }

    /// <summary>
    /// The first, untimed render takes the compile cost, so the second shows the rendering itself.
    /// </summary>
    private static void Time(string name, Action render)
    {
        render();
        var t = Stopwatch.StartNew();
        render();
        Console.Out.WriteLine($"  {name,-16} {t.Elapsed.TotalMilliseconds,7:0.0} ms alone");
    }

    /// <summary>
    /// Climbs from the program's own folder, not the working directory, so the benchmark can be
    /// started from anywhere; the nearest match wins.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", SoundBank.FileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"content/{SoundBank.FileName} was not found above {AppContext.BaseDirectory}");
    }
}
