using Quorvil.Desktop.Boot;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Input;

namespace Quorvil.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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
        var log = new ConsoleLog();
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
        _ => new GameHostBoot(),
    };
}
