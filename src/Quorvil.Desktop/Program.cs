using Quorvil.Desktop.Boot;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Input;
using Quorvil.Platform.Storage;

namespace Quorvil.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // First of all, so the whole start is compiled ahead from the last run's profile.
        JitProfile.Start(Platform.Storage.ContentCache.DefaultFolder(Environment.GetEnvironmentVariable));
        var parsed = HostOptionsParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.Write($"Quorvil.Desktop: {parsed.Error}\nRun with --help for the options.\n");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(HostOptionsParser.Usage);
            return 0;
        }
        ScriptedInputSource? script = null;
        if (options.InputScript != null)
        {
            try { script = InputScriptParser.ParseFile(options.InputScript); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.Write($"Quorvil.Desktop: --input-script: {e.Message}\n");
                return 2;
            }
        }
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.Write($"Quorvil Homes: {noDisplay}\n{DisplayCheck.HowToRun}");
            return 1;
        }
        // The data folder is settled here so the log file and the game agree on it (the demonstration
        // house without a folder of its own runs in a scratch one, never in the player's).
        string dataFolder = options.DataDir ?? (options.DemoHouse
            ? Path.Combine(Path.GetTempPath(), "quorvil-demo-" + Environment.ProcessId)
            : DataFolder.Default().Path);
        options = options with { DataDir = dataFolder };
        using var log = HostLog.Open(dataFolder, options.Verbose);
        using var host = new DesktopHost(options, log, script);
        return host.Run(BootFor(options));
    }

    /// <summary>The host's own test scenes, or the game.</summary>
    private static IGameBoot BootFor(HostOptions options) => options.TestScene switch
    {
        "text" => new TestScenes.TextScene(),
        "house" => new TestScenes.HouseScene(),
        "audio" => new TestScenes.AudioScene(),
        "basic" => new TestScenes.BasicScene(),
        "night" => new TestScenes.NightScene(),
        "input" => new TestScenes.InputScene(),
        _ => new GameHostBoot(),
    };
}
