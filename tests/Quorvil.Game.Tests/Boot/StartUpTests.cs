/*
 * Boots the whole game headless on a temporary data folder and checks what a first start leaves
 * behind. StartGame builds the engine and boots it, and the main test then ticks frames until the
 * menu scene is active. Along the way it samples the loading label, and afterwards it inspects the
 * surviving objects, the save file, the log and the analytics file. A separate theory checks the
 * percentage rounding without an engine.
 */
using System.Text.Json;
using Quorvil.Misc;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each run gets an empty folder and
    /// starts without a save.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvil-boot-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLog _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private (Engine Engine, GameBoot Boot) StartGame()
    {
        var engine = GameRun.NewEngine(_log, new ScriptedInputSource());
        return (engine, GameBoot.Start(engine, GameRun.Options(_data), _log));
    }

    [Fact]
    public void Fresh_start_writes_the_default_save_and_opens_the_menu_behind_the_loading_screen()
    {
        var (engine, boot) = StartGame();
        var loader = engine.FindObjectOfType<AsyncSceneLoader>();
        Assert.NotNull(loader);
        var percents = new List<string>();
        // Held from before the scene change, because the loader can no longer be found once the
        // menu is open.
        var label = loader._loadingText;

        GameRun.Until(engine, () =>
        {
            // The condition runs repeatedly while frames advance, so a text is kept only when it
            // differs from the last one recorded.
            if (label.Text.Length > 0 && (percents.Count == 0 || percents[^1] != label.Text)) percents.Add(label.Text);
            return engine.ActiveScene.Name == GameBoot.MenuSceneName;
        });

        Assert.True(percents.Count > 0, string.Join("\n", _log.Entries.Select(e => e.Level + ": " + e.Message)));
        Assert.All(percents, p => Assert.StartsWith("Loading... ", p, StringComparison.Ordinal));
        Assert.EndsWith("%", percents[^1], StringComparison.Ordinal);
        Assert.StartsWith("V", loader._version.Text, StringComparison.Ordinal);

        // The loading screen went with the start scene; the game manager stayed.
        Assert.Null(engine.FindObjectOfType<AsyncSceneLoader>());
        Assert.NotNull(engine.FindObjectOfType<GameManager>());

        using var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data, "SaveFile.txt")));
        // The menu's missions write their fresh progress at once, through the running record.
        Assert.Equal(boot.Project.Resolve<Quorvil.Entities.PlayerData>().FileVersion, save.RootElement.GetProperty("FileVersion").GetInt32());
        Assert.Equal(7, save.RootElement.GetProperty("MissionsProgress").EnumerateObject().Count());
        Assert.Equal(30, save.RootElement.GetProperty("SoftCurrency").GetProperty("Value").GetInt64());
        Assert.Equal(1, save.RootElement.GetProperty("HardCurrency").GetProperty("Type").GetInt32());
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("1988: Player Data in Start of Game Manager = {", StringComparison.Ordinal));

        string analytics = Path.Combine(_data, "analytics.jsonl");
        // The analytics SDK answers on a worker thread.
        GameRun.Until(engine, () => File.Exists(analytics) && File.ReadAllText(analytics).Contains("Startup", StringComparison.Ordinal));
        Assert.NotNull(boot.Project.Resolve<Quorvil.Entities.PlayerData>());
    }

    /// <summary>
    /// The 0.125 row is the telling one: it gives 12.5, which must become 13, while .NET's default
    /// rounding to even would give 12. 0.375 gives 37.5, which becomes 38 under either rule.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 46)]
    [InlineData(0.125f, 13)]
    [InlineData(0.375f, 38)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void Loading_percentage_rounds_halves_away_from_zero(float progress, int expected) =>
        Assert.Equal(expected, AsyncSceneLoader.Percent(progress));
}
