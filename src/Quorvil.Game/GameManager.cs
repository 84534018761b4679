using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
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

        private PlayerData _playerData = null!;
        private InventoryConfig _defaultInventoryConfig = null!;
        private HouseTemplatesConfig _houseTemplatesConfig = null!;
        private SaveService _saves = null!;
        private ILog _log = NullLog.Instance;

        /// <summary>The save file's path.</summary>
        public string SaveFilePath => _saves.Path;

        /// <summary>Whether a file exists at <see cref="SaveFilePath"/>.</summary>
        public bool DoesSaveStateExists => _saves.Exists;

        /// <summary>Injection: the shared record, the catalogue, the templates and the save service that writes the record; the log when bound.</summary>
        public void Setup(PlayerData playerData, InventoryConfig inventoryConfig, HouseTemplatesConfig houseTemplatesConfig,
            SaveService saves, ILog? log = null)
        {
            _playerData = playerData;
            _defaultInventoryConfig = inventoryConfig;
            _houseTemplatesConfig = houseTemplatesConfig;
            _saves = saves;
            _log = log ?? NullLog.Instance;
            _log.Info(SaveFilePath);
        }

        protected override void Awake() => _playerData.Settings.ApplyLanguage();

        protected override void Start()
        {
            Engine.TargetFrameRate = 60;
            Engine.TryGetSystem<TweenManager>()?.SetCapacity(500, 50);
            Engine.DontDestroyOnLoad(GameObject);
            _saves.LoadIntoShared();
            _log.Info("1988: Player Data in Start of Game Manager = " + SaveFile.ToJson(_playerData));
            StartMenuLoad();
        }

        /// <summary>Writes the shared record to <see cref="SaveFilePath"/>, replacing the file.</summary>
        public void SavePlayerData() => _saves.SavePlayerData();

        /// <summary>The player from the save file or a new default player (a separate record, to merge into the shared one).</summary>
        public PlayerData LoadPlayerData() => _saves.LoadPlayerData();

        /// <summary>A new player (30 coins, no gems, the first template's house), written to the save file at once.</summary>
        public PlayerData CreateDefaultPlayer() => _saves.CreateDefaultPlayer();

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
