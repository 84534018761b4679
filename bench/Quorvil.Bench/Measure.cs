/*
 * Timing and statistics helpers shared by the benchmarks. Run warms an action up, times each call
 * separately and reduces the sorted samples to a Result, while Median serves callers that combine
 * several results.
 */
using System.Diagnostics;

namespace Quorvil.Bench;

/// <summary>Repeated timing with medians and managed allocations per run.</summary>
internal static class Measure
{
    public readonly record struct Result(double MedianMicros, double MinMicros, double P95Micros, double BytesPerRun)
    {
        public override string ToString() =>
            $"median {MedianMicros:0.0} µs, min {MinMicros:0.0} µs, p95 {P95Micros:0.0} µs, {BytesPerRun:0} B allocated per run";
    }

    /// <summary>Reads the window benchmarks' one option, "--runs N"; false (with the reason said) for anything else.</summary>
    public static bool TryReadRuns(string[] args, ref int runs)
    {
        for (int i = 0; i < args.Length; i++)
        {
            // The value is read only after the bounds check, and i then points at it, so "--runs
            // 0" is reported as option 0.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else { Console.Error.WriteLine($"unknown or incomplete option {args[i]} (the benchmark takes --runs N)"); return false; }
        }
        return true;
    }

    /// <summary>Runs <paramref name="action"/> <paramref name="warmup"/> times, then <paramref name="runs"/> timed times.</summary>
    public static Result Run(Action action, int runs, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[runs];
        // Read after the samples array exists, so that array is not counted. The counter covers
        // this thread only; what the action allocates on other threads is missed.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(samples);
        // Needs at least one run. With 400 runs the sorted indexes are 200, 0 and 380; an even
        // count takes the upper middle sample, unlike Median.
        return new Result(samples[runs / 2], samples[0], samples[(int)(runs * 0.95)], (double)bytes / runs);
    }

    /// <summary>
    /// Sorts a copy, so the caller's order stays. An empty list gives NaN, and 1, 2, 3, 10 give
    /// 2.5.
    /// </summary>
    public static double Median(IList<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
