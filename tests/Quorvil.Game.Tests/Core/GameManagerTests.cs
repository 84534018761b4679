/*
 * Starts the game in a small engine with a dependency container and checks the shared player
 * record, the save file on disk and the request to open the menu scene. StartGame binds the
 * fixture's record, configs, log and save service, builds the scene objects, injects the manager
 * and runs one tick. The tests then read the results through the fixture, which holds the same
 * record the container was given.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for the scene loader: it keeps the requested scene names in order, so a test can
    /// check both the target and that just one load was asked for.
    /// </summary>
    private sealed class LoadRecorder : Component, ISceneLoadStarter
    {
        public readonly List<string> Loads = new();
        public void StartSceneLoad(string sceneName) => Loads.Add(sceneName);
    }

    private readonly SaveFixture _f = new();
    private SaveService _saves = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Awake is held back while the objects are built, so GameManager already has its injected
    /// services when it wakes. Injecting after the block closes would be too late for anything
    /// Awake reads. The tick comes last and gives the engine one frame before the caller looks at
    /// the results.
    /// </summary>
    private (Engine engine, GameManager manager, LoadRecorder loader) StartGame()
    {
        // Starts at 30 so that the later check for 60 proves start-up changed the rate.
        var engine = new Engine { TargetFrameRate = 30 };
        var container = new DiContainer(engine);
        container.BindInstance(_f.Shared);
        container.BindInstance(_f.Catalogue);
        container.BindInstance(_f.Templates);
        container.BindInstance<ILog>(_f.Log);
        _saves = _f.CreateSaves();
        container.BindInstance(_saves);
        GameManager manager;
        LoadRecorder loader;
        using (engine.DeferAwake())
        {
            var go = new GameObject(engine, "GameManager");
            manager = go.AddComponent<GameManager>();
            loader = new GameObject(engine, "Loading").AddComponent<LoadRecorder>();
            container.InjectGameObject(go);
        }
        engine.Tick(1 / 60f);
        return (engine, manager, loader);
    }

    [Fact]
    public void Start_up_fills_the_shared_record_writes_the_save_and_opens_the_menu()
    {
        _f.Language.SystemLanguage = "Korean";
        var (engine, manager, loader) = StartGame();

        Assert.Equal(_f.SavePath, manager.SaveFilePath);
        Assert.True(manager.DoesSaveStateExists);
        Assert.True(_f.Log.Contains(LogLevel.Info, _f.SavePath));
        Assert.Equal(60, engine.TargetFrameRate);
        Assert.Same(engine.PersistentScene, manager.GameObject.Scene);
        Assert.Equal(new[] { "Menu" }, loader.Loads);
        Assert.Equal("Korean", _f.Language.AppliedLanguage);
        // The device language is applied and written to the save, but it is not recorded as a
        // stored choice.
        Assert.Null(_f.Language.StoredLanguage);

        Assert.Equal(30, _f.Shared.SoftCurrency.Value);
        Assert.Equal(Currency.Hardness.Hard, _f.Shared.HardCurrency.Type);
        // The logged record shows version 0 while the file shows 4, because merging a loaded
        // player into the shared record leaves the shared FileVersion alone.
        Assert.True(_f.Log.Contains(LogLevel.Info, "1988: Player Data in Start of Game Manager = {\"FileVersion\":0,\"SoftCurrency\":{\"Type\":0,\"Value\":30}"));
        Assert.Contains("\"FileVersion\":4,", _f.ReadSave(), StringComparison.Ordinal);
        Assert.Contains("\"Language\":\"Korean\"", _f.ReadSave(), StringComparison.Ordinal);

        // No save is called here: the file must pick up 0 + 3 = 3 from the currency change itself.
        _f.Shared.ChangeCurrency(new Currency(3, Currency.Hardness.Hard));
        Assert.Contains("\"HardCurrency\":{\"Type\":1,\"Value\":3}", _f.ReadSave(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_reset_fills_the_same_record_with_a_new_player()
    {
        StartGame();
        _f.Shared.Inventory.AddItem(TestCatalogue.Chair);
        var shared = _f.Shared;
        Assert.True(_saves.ResetPlayer());
        // The reset must refill the existing object, since other services hold a reference to it
        // and would keep the old player if it were swapped.
        Assert.Same(shared, _f.Shared);
        Assert.Equal(0, _f.Shared.Inventory.GetItemCount(TestCatalogue.Chair));
        Assert.True(File.Exists(_f.SavePath));
        // The new inventory still writes the file.
        _f.Shared.Inventory.AddItem(TestCatalogue.Bed);
        Assert.Contains("\"30_2\":{\"Count\":1", _f.ReadSave(), StringComparison.Ordinal);
    }
}
