/*
 * Starts the test assembly twice as a child process on one temporary folder and compares what the
 * second run reports with what the first one chose. Child builds the command line, and Run is the
 * game loop on the other side. The two sides talk through standard output alone: the first child
 * prints "ready" and ticks until it is killed, the second prints one line of settings and returns.
 */
using System.Diagnostics;
using Quorvil.Entities;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Scenes;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>The settings outlive a real process killed after the change (nothing is written on quit) and a second start on the same files.</summary>
public sealed class RestartProcessTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-restart-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_chosen_in_a_killed_game_are_there_at_the_next_start()
    {
        using (var first = Child("choose"))
        {
            // ReadLine blocks until the child has made its changes, so the kill cannot come before
            // them. A child that dies early gives null here and fails the test.
            Assert.Equal("ready", first.StandardOutput.ReadLine());
            first.Kill();
            // Kill only asks for the end; without this wait the second child could start while the
            // first still has files open in the folder.
            first.WaitForExit();
        }
        using var second = Child("report");
        string? report = second.StandardOutput.ReadLine();
        Assert.True(second.WaitForExit(60_000));
        // One switch each turned music off and notifications on; sound was not touched and shows
        // its starting value.
        Assert.Equal("music=False sound=True notification=True language=Russian", report);
    }

    private Process Child(string mode)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(RestartProcessTests).Assembly.Location);
        start.ArgumentList.Add("settings-" + mode);
        start.ArgumentList.Add(_folder);
        return Process.Start(start)!;
    }

    /// <summary>The child: "choose" switches the music off, the notifications on and the language to Russian, says "ready" and runs on until killed; "report" prints the settings it started with.</summary>
    internal static int Run(string mode, string folder)
    {
        var engine = GameRun.NewEngine(NullLog.Instance, new ScriptedInputSource());
        var boot = GameBoot.Start(engine, GameRun.Options(folder), NullLog.Instance);
        GameRun.Until(engine, () => engine.ActiveScene.Name == GameBoot.MenuSceneName && engine.FindObjectOfType<MainMenuController>() != null, seconds: 60);
        var player = boot.Project.Resolve<PlayerData>();
        if (mode == "report")
        {
            var s = player.Settings;
            Console.Out.WriteLine($"music={s.Music} sound={s.Sound} notification={s.Notification} language={s.Language}");
            return 0;
        }
        // The controller may sit on an inactive object, since the settings are not opened here, so
        // the search includes those.
        var settings = engine.FindObjectOfType<SettingController>(includeInactive: true)!;
        settings.MusicToggle.Switch();
        settings.NotificationToggle.Switch();
        player.Settings.Language = "Russian";
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true) engine.Tick(1f / 60f);
    }
}
