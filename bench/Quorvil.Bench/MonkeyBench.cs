using System.Diagnostics;
using System.Globalization;
using Quorvil.Game.Tests.Boot;
using Quorvil.Platform.Audio.Synthesis;

namespace Quorvil.Bench;

/// <summary>
/// The seeded monkey of the tests played for a long while: seed after seed from --seed S, each for
/// --frames N game frames (default 20000), until --minutes M of wall time pass (default 5).
/// A seed's faults are printed with the data folder it left, which is kept for a look.
/// Options: --minutes M, --seed S, --frames N, --restart-one-in K (default 120), --seeds C (at most C seeds),
/// --damage-files (before one restart in three, a file beside the save is damaged).
/// </summary>
internal sealed class MonkeyBench : IBenchmark
{
    public string Name => "monkey";
    public string Description => "random play with kills and restarts, seed after seed, checking the save and the player";

    public int Run(string[] args)
    {
        double minutes = 5;
        int seed = 1, frames = 20000, restartOneIn = 120, seeds = int.MaxValue;
        bool damage = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--restart-one-in": restartOneIn = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--damage-files": damage = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        string content = Path.Combine(FrameBench.FindRoot(), "content");
        var sounds = SoundBank.Load(Path.Combine(content, SoundBank.FileName));
        var clock = Stopwatch.StartNew();
        int failed = 0, runs = 0;
        long allFrames = 0, allRestarts = 0;
        for (int s = seed; runs < seeds && clock.Elapsed.TotalMinutes < minutes; s++, runs++)
        {
            string data = Path.Combine(Path.GetTempPath(), $"quorvil-monkey-{Environment.ProcessId}-{s}");
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            var started = clock.Elapsed;
            var report = Monkey.Run(new MonkeySettings
            {
                Seed = s,
                Frames = frames,
                RestartOneIn = restartOneIn,
                ContentFolder = content,
                DataFolder = data,
                Sounds = sounds,
                StopAtFirstFault = false,
                DamageFiles = damage,
            });
            if (Environment.GetEnvironmentVariable("MONKEY_VERBOSE") == "1")
                Console.Out.WriteLine($"  given {report.PiecesGiven} pieces, {report.SaveWrites} saves, at most {report.MostPlaced} placed, {report.WithPieceInHand} actions with a piece in hand; last: {report.Last}\n  tapped: " + string.Join(", ", report.Tapped.OrderByDescending(t => t.Value).Select(t => $"{t.Key}×{t.Value}")));
            allFrames += report.Frames;
            allRestarts += report.Restarts;
            Console.Out.WriteLine($"{report} in {(clock.Elapsed - started).TotalSeconds:0.0} s");
            if (report.Faults.Count > 0)
            {
                failed++;
                Console.Out.WriteLine($"  data folder kept: {data}");
            }
            else Directory.Delete(data, recursive: true);
        }
        Console.Out.WriteLine($"{runs} seeds, {allFrames} frames, {allRestarts} restarts, {failed} seed(s) with faults, {clock.Elapsed.TotalMinutes:0.0} min");
        return failed == 0 ? 0 : 1;
    }
}
