using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.Storage;
using Quorvil.Platform.Tweening;

namespace Quorvil
{
    /// <summary>
    /// Owns the save file: fills the shared <see cref="PlayerData"/> from it (or from a new default
    /// player) at start-up, rewrites it on every balance, inventory or save request, survives every
    /// scene change, and starts the load of the menu scene.
    /// </summary>
    public sealed class GameManager : Component
    {
        public const int PlayerDataFileVersion = 4;
        public const int DefaultStartCoins = 30;
        public const int DefaultStartGems = 0;
        public const string MenuSceneName = "Menu";

        /// <summary>The save file's path; set by the injection method.</summary>
        public static string SaveFilePath { get; private set; } = "";

        private PlayerData _playerData = null!;
        private InventoryConfig _defaultInventoryConfig = null!;
        private HouseTemplatesConfig _houseTemplatesConfig = null!;
        private PlayerSaves _saves = null!;
        private ILog _log = NullLog.Instance;

        /// <summary>Whether a file exists at <see cref="SaveFilePath"/>.</summary>
        public bool DoesSaveStateExists => FileStore.Exists(SaveFilePath);

        /// <summary>Injection: the shared record, the catalogue and the templates; log, data folder and clock when bound.</summary>
        public void Setup(PlayerData playerData, InventoryConfig inventoryConfig, HouseTemplatesConfig houseTemplatesConfig,
            ILog? log = null, DataFolder? dataFolder = null, IClock? clock = null)
        {
            _playerData = playerData;
            _defaultInventoryConfig = inventoryConfig;
            _houseTemplatesConfig = houseTemplatesConfig;
            _log = log ?? NullLog.Instance;
            var folder = dataFolder ?? DataFolder.Default();
            SaveFilePath = folder.File(SaveFile.FileName);
            _saves = new PlayerSaves(playerData, inventoryConfig, houseTemplatesConfig, new SaveFile(SaveFilePath), _log, clock ?? SystemClock.Instance);
            _log.Info(SaveFilePath);
        }

        protected override void Awake() => Settings.LanguageStore.ApplyLanguage(_playerData.Settings.Language);

        protected override void Start()
        {
            Engine.TargetFrameRate = 60;
            Engine.TryGetSystem<TweenManager>()?.SetCapacity(500, 50);
            Engine.DontDestroyOnLoad(GameObject);
            _playerData.Merge(LoadPlayerData());
            _log.Info("1988: Player Data in Start of Game Manager = " + SaveFile.ToJson(_playerData));
            StartMenuLoad();
        }

        /// <summary>Writes the shared record to <see cref="SaveFilePath"/>, replacing the file.</summary>
        public void SavePlayerData() => _saves.SavePlayerData();

        /// <summary>The player from the save file or a new default player (a separate record, to merge into the shared one).</summary>
        public PlayerData LoadPlayerData() => _saves.LoadPlayerData();

        /// <summary>A new player (30 coins, no gems, the first template's house), written to the save file at once.</summary>
        public PlayerData CreateDefaultPlayer() => _saves.CreateDefaultPlayer();

        /// <summary>Finds the game manager and fills its shared record from a fresh load (after a reset deleted the file).</summary>
        public static void ReloadPlayer(Platform.Runtime.Engine engine)
        {
            var manager = engine.FindObjectOfType<GameManager>(includeInactive: true)
                ?? throw new InvalidOperationException($"{nameof(ReloadPlayer)}: no {nameof(GameManager)} is in the scene; it lives in the start scene and survives every load.");
            manager._playerData.Merge(manager.LoadPlayerData());
        }

        private void StartMenuLoad()
        {
            var starter = Engine.FindObjectOfType<ISceneLoadStarter>();
            if (starter != null) { starter.StartSceneLoad(MenuSceneName); return; }
            var loader = Engine.TryGetSystem<SceneLoader>();
            if (loader != null) { loader.LoadAsync(MenuSceneName); return; }
            _log.Error($"No scene loader to open \"{MenuSceneName}\": install the {nameof(SceneLoader)} or put a loading screen in the start scene.");
        }
    }
}
