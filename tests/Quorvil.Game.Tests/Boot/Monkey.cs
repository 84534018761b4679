using System.Globalization;
using System.Text;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.UI;
using Quorvil.Scenes;

namespace Quorvil.Game.Tests.Boot;

/// <summary>What a monkey run is asked to do.</summary>
public sealed record MonkeySettings
{
    public int Seed { get; init; } = 1;

    /// <summary>Frames to play in all (across restarts, boots included).</summary>
    public int Frames { get; init; } = 3000;

    /// <summary>One action in this many ends with the game killed and started again on the same data folder.</summary>
    public int RestartOneIn { get; init; } = 120;

    public string ContentFolder { get; init; } = "";

    /// <summary>The data folder played on; it is made when missing and kept as the run leaves it.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Clips made once for the whole run (synthesis takes seconds); null synthesises at every boot.</summary>
    public SoundBank? Sounds { get; init; }

    /// <summary>Stops at the first fault (a test wants its seed; the bench goes on to the next seed).</summary>
    public bool StopAtFirstFault { get; init; } = true;

    /// <summary>Before one restart in three, one file beside the save is damaged (errors naming that file are then expected).</summary>
    public bool DamageFiles { get; init; }
}

/// <summary>What a run did and every fault it saw, each with its frame.</summary>
public sealed class MonkeyReport
{
    public int Seed { get; init; }
    public int Frames { get; set; }
    public int Actions { get; set; }
    public int Restarts { get; set; }
    public int Taps { get; set; }
    public int PiecesGiven { get; set; }
    public int SaveWrites { get; set; }
    public int MostPlaced { get; set; }

    /// <summary>Actions taken while a piece was in hand.</summary>
    public int WithPieceInHand { get; set; }

    /// <summary>The player as the run left them.</summary>
    public string Last { get; set; } = "";
    public List<string> Faults { get; } = new();

    /// <summary>The controls tapped, by object name, and how often: what the run reached.</summary>
    public Dictionary<string, int> Tapped { get; } = new(StringComparer.Ordinal);

    public override string ToString() =>
        $"seed {Seed}: {Frames} frames, {Actions} actions ({Taps} on live controls), {Restarts} restarts, {Faults.Count} fault(s)"
        + (Faults.Count > 0 ? "\n  " + string.Join("\n  ", Faults) : "");
}

/// <summary>
/// The whole game played headless by a seeded monkey: taps mostly on live controls, random taps,
/// drags, pinches, wheel turns, the editing keys and typed text, waits, and now and then a kill and a
/// new start on the same data folder, with the simulated ads and store answering differently at each
/// start. After every frame it checks that nothing was logged as an error or thrown, that no balance
/// is negative and that the pieces the player owns changed only by the ways pieces are given; after
/// every write it checks that the save on disk loads and says what the game holds, and after every
/// restart that the player is who they were.
/// </summary>
public sealed class Monkey
{
    public const float Frame = 1f / 60f;
    private static readonly Vec2 Screen = new(540, 960);
    private static readonly Key[] EditKeys = [Key.R, Key.Enter, Key.Delete, Key.Escape, Key.Backspace, Key.Space, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down];
    private static readonly string[] Texts = ["a", "Tower 2", "ё", "한국", "家", "   ", "x\"}{\\", "0123456789012345678901234567890123456789"];

    /// <summary>The files of the data folder beside the save, as paths within it.</summary>
    public static readonly string[] SideFiles =
    [
        "preferences.json", "store-transactions.json", "box-history.json", "box-opening.json", "window.txt",
        Path.Combine("backups", "SaveFile 2026-12-22 10-00-00.txt"), "analytics",
    ];

    /// <summary>Ways a file is found damaged; null bytes stand for a folder where the file should be.</summary>
    public static readonly (string Name, byte[]? Bytes)[] Damages =
    [
        ("empty", []),
        ("garbage", "\u0001\u0002 not what was written \u0000"u8.ToArray()),
        ("truncated", "{\"Transactions\":[{\"Id\":\"t1\",\"Product\":\"gems_"u8.ToArray()),
        ("wrong shape", "[1, \"two\", {\"Outcome\": 3}, null]"u8.ToArray()),
        ("nulls", "{\"Record\": null, \"Rolled\": true, \"Items\": null, \"Transactions\": null}"u8.ToArray()),
        ("invalid utf-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]),
        ("a folder in its place", null),
    ];

    /// <summary>Puts <paramref name="damage"/> in place of <paramref name="file"/> (a path within <paramref name="folder"/>).</summary>
    public static void Damage(string folder, string file, string damage)
    {
        string path = Path.Combine(folder, file);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Damages.Single(d => d.Name == damage).Bytes;
        if (bytes == null)
        {
            if (File.Exists(path)) File.Delete(path);
            Directory.CreateDirectory(path);
        }
        else File.WriteAllBytes(path, bytes);
    }

    private readonly MonkeySettings _settings;
    // A damaged file may stay damaged (a folder in its place): errors that name it are expected from then on.
    private readonly List<string> _damaged = new();
    private readonly SeededRandom _random;
    private readonly MonkeyReport _report;
    private readonly FixedClock _clock = new(new DateTime(2026, 12, 23, 9, 0, 0));
    private readonly List<Selectable> _found = new();
    private readonly List<Selectable> _live = new();

    private Engine _engine = null!;
    private GameBoot _boot = null!;
    private ScriptedInputSource _input = null!;
    private MonkeyLog _log = null!;
    private PlayerData _player = null!;
    private SaveService _save = null!;
    private int _framesThisBoot;
    private int _savesSeen;

    // The pieces the player owns, and the ones given since the count was taken.
    private Inventory? _watchedInventory;
    private HouseData[]? _watchedHouses;
    private int _piecesBase;
    private int _piecesGiven;

    public Monkey(MonkeySettings settings)
    {
        _settings = settings;
        _random = new SeededRandom(settings.Seed);
        _report = new MonkeyReport { Seed = settings.Seed };
    }

    public static MonkeyReport Run(MonkeySettings settings) => new Monkey(settings).Play();

    private MonkeyReport Play()
    {
        Directory.CreateDirectory(_settings.DataFolder);
        if (!Boot()) return Done();
        // A player with money and pieces to spend reaches the boxes, the shop and the editing far more often.
        _player.ChangeCurrency(new Currency(50_000, Currency.Hardness.Soft));
        _player.ChangeCurrency(new Currency(2_000, Currency.Hardness.Hard));
        var catalogue = _boot.Content.Catalogue.ItemConfigs;
        for (int i = 0; i < 30; i++) _player.Inventory.AddItem(catalogue[_random.Range(0, catalogue.Count)]);
        _player.Save();
        while (_report.Frames < _settings.Frames && !Stopped)
        {
            _report.Actions++;
            if (_random.Range(0, _settings.RestartOneIn) == 0)
            {
                Restart();
                continue;
            }
            Act();
        }
        return Done();
    }

    private MonkeyReport Done()
    {
        if (_player != null) _report.Last = Describe(_player);
        return _report;
    }

    private bool Stopped => _settings.StopAtFirstFault && _report.Faults.Count > 0;

    private void Fault(string what)
    {
        _report.Faults.Add($"frame {_report.Frames} (boot frame {_framesThisBoot}): {what}");
    }

    // ------------------------------------------------------------------ starting and killing

    private bool Boot()
    {
        _log = new MonkeyLog();
        _input = new ScriptedInputSource();
        _engine = new Engine(_log);
        InputSystem.Install(_engine, _input);
        LayoutSystem.Install(_engine);
        EventSystem.Install(_engine);
        UiRegistry.For(_engine).ScreenSize = Screen;
        var options = new GameOptions
        {
            SkipTutorial = _random.Range(0, 4) != 0,
            DataFolder = _settings.DataFolder,
            ContentFolder = _settings.ContentFolder,
            Clock = _clock,
            Seed = _random.Range(0, 1_000_000),
            SystemLanguage = "English",
            Analytics = new AnalyticsSettings { CheckDelay = TimeSpan.Zero },
            Sounds = _settings.Sounds,
            Ads = new AdsSettings
            {
                AdSeconds = _random.Range(0.2f, 3f),
                AdLoadDelay = _random.Range(0f, 2f),
                FailToLoad = _random.Range(0, 4) == 0,
            },
            Store = new StoreSettings
            {
                InitDelay = _random.Range(0f, 1f),
                AnswerDelay = _random.Range(0f, 1f),
                Fail = (StoreFailure)_random.Range(0, 4),
                Answer = (StoreDialogAnswer)_random.Range(0, 3),
            },
        };
        try
        {
            _boot = GameBoot.Start(_engine, options, _log);
        }
        catch (Exception e)
        {
            Fault("the game did not start: " + e);
            return false;
        }
        _player = _boot.Project.Resolve<PlayerData>();
        _save = _boot.Project.Resolve<SaveService>();
        _savesSeen = -1;
        _framesThisBoot = 0;
        _watchedInventory = null;
        Watch();
        for (int i = 0; i < 3600 && _engine.ActiveScene.Name != GameBoot.MenuSceneName; i++)
            if (!Step()) return false;
        if (_engine.ActiveScene.Name != GameBoot.MenuSceneName)
        {
            Fault("the menu did not open within a minute of game time");
            return false;
        }
        return true;
    }

    private void Restart()
    {
        // The player as the killed game held them: the next start must find exactly this.
        var before = Describe(_player);
        int givenBefore = _piecesGiven;
        _report.Restarts++;
        if (_settings.DamageFiles && _random.Range(0, 3) == 0)
        {
            string file = SideFiles[_random.Range(0, SideFiles.Length)];
            Damage(_settings.DataFolder, file, Damages[_random.Range(0, Damages.Length)].Name);
            if (!_damaged.Contains(Path.GetFileName(file))) _damaged.Add(Path.GetFileName(file));
        }
        if (!Boot()) return;
        var after = Describe(_player);
        // An opening cut short is finished at the next start: its price comes back or its items are
        // kept. So the balances and the inventory may only grow then, and the houses stay as they were.
        if (after == before) return;
        if (!_log.Has("Box opening: ") || !NothingLost(before, after))
            Fault($"a restart changed the player (given {givenBefore}):\n    before {before}\n    after  {after}");
    }

    // ------------------------------------------------------------------ playing

    private void Act()
    {
        int now = _engine.Time.FrameCount + 1;
        int until;
        var at = new Vec2(_random.Range(0f, Screen.X), _random.Range(0f, Screen.Y));
        int roll = _random.Range(0, 100);
        // A piece in hand is often put down (where it may stand) or dragged somewhere first.
        bool inHand = _engine.FindObjectOfType<ItemPlacementController>() is { HasActiveItem: true };
        if (inHand) _report.WithPieceInHand++;
        if (roll < 40 && inHand)
        {
            // Carried over the house (the middle of the screen), then put down there.
            var over = new Vec2(_random.Range(60f, Screen.X - 60f), _random.Range(250f, Screen.Y - 250f));
            until = _input.Drag(now, over, over + new Vec2(_random.Range(-30f, 30f), _random.Range(-30f, 30f)), _random.Range(1, 6));
            _input.KeyPress(until + 2, Key.Enter);
            until += 3;
        }
        else if (roll < 50)
        {
            var target = LiveControl();
            if (target != null)
            {
                var r = target.Transform.GameObject.RectTransform().GetWorldRect();
                at = new Vec2(r.X + _random.Range(0.2f, 0.8f) * r.Width, r.Y + _random.Range(0.2f, 0.8f) * r.Height);
                _report.Taps++;
                string name = target.GameObject.Name;
                _report.Tapped[name] = _report.Tapped.GetValueOrDefault(name) + 1;
            }
            until = _input.Tap(now, at);
        }
        else if (roll < 60) until = _input.Tap(now, at);
        else if (roll < 70)
        {
            var to = new Vec2(_random.Range(-40f, Screen.X + 40f), _random.Range(-40f, Screen.Y + 40f));
            until = _input.Drag(now, at, to, _random.Range(1, 40));
        }
        else if (roll < 73) until = _input.Pinch(now, at, _random.Range(20f, 300f), _random.Range(20f, 300f), _random.Range(2, 30));
        else if (roll < 76) { _input.Wheel(now, _random.Range(-4f, 4f)); until = now; }
        else if (roll < 84) { _input.KeyPress(now, EditKeys[_random.Range(0, EditKeys.Length)]); until = now + 1; }
        else if (roll < 88)
        {
            _input.KeyDown(now, Key.Control);
            _input.KeyPress(now + 1, _random.Range(0, 2) == 0 ? Key.Z : Key.Y);
            _input.KeyUp(now + 3, Key.Control);
            until = now + 3;
        }
        else if (roll < 90) { _input.Type(now, Texts[_random.Range(0, Texts.Length)]); until = now; }
        else if (roll < 92) { _input.Back(now); until = now; }
        else until = now + _random.Range(10, 400); // the player watches: ads end, boxes open, timers run
        until += _random.Range(1, 12);
        while (_engine.Time.FrameCount < until && _report.Frames < _settings.Frames)
            if (!Step()) return;
    }

    // A control the player could press now, on screen; null when there is none.
    private Selectable? LiveControl()
    {
        _found.Clear();
        _live.Clear();
        _engine.FindObjectsOfType(_found);
        foreach (var s in _found)
        {
            if (!s.IsInteractable() || s.Transform is not RectTransform rt) continue;
            var r = rt.GetWorldRect();
            float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
            if (r.Width < 1 || r.Height < 1 || cx < 0 || cy < 0 || cx > Screen.X || cy > Screen.Y) continue;
            _live.Add(s);
            // The edit list's entries are many small targets among big ones: weighted up, they get pieces into hand.
            if (s.GameObject.Name == "Inventory Item") for (int i = 0; i < 4; i++) _live.Add(s);
        }
        return _live.Count == 0 ? null : _live[_random.Range(0, _live.Count)];
    }

    // ------------------------------------------------------------------ one frame and its checks

    private bool Step()
    {
        _clock.Advance(TimeSpan.FromSeconds(20));
        try
        {
            _engine.Tick(Frame);
        }
        catch (Exception e)
        {
            Fault("a frame threw: " + e);
            return false;
        }
        _report.Frames++;
        _framesThisBoot++;
        foreach (var line in _log.TakeErrors())
            if (!_damaged.Exists(f => line.Split('\n')[0].Contains(f, StringComparison.Ordinal))) Fault("error logged: " + line);
        Check();
        return !Stopped;
    }

    private void Check()
    {
        if (_player.SoftCurrency.Value < 0 || _player.HardCurrency.Value < 0)
            Fault($"a negative balance: {_player.SoftCurrency.Value} coins, {_player.HardCurrency.Value} gems");
        Watch();
        int pieces = Pieces(_player);
        if (pieces != _piecesBase + _piecesGiven)
        {
            Fault($"the player owns {pieces} pieces, {_piecesBase} before and {_piecesGiven} given since: {Describe(_player)}");
            _piecesBase = pieces - _piecesGiven;
        }
        if (_save.WriteCount != _savesSeen || _framesThisBoot % 120 == 0)
        {
            if (_save.WriteCount > _savesSeen && _savesSeen >= 0) _report.SaveWrites += _save.WriteCount - _savesSeen;
            _savesSeen = _save.WriteCount;
            int placed = 0;
            foreach (var house in _player.Houses ?? [])
                foreach (var cell in Cells(house)) placed += cell.Items.Count;
            _report.MostPlaced = Math.Max(_report.MostPlaced, placed);
            CheckDisk();
        }
    }

    // A new record (a start, a reset, a restored backup, a house bought) counts its pieces afresh.
    private void Watch()
    {
        if (ReferenceEquals(_player.Inventory, _watchedInventory) && ReferenceEquals(_player.Houses, _watchedHouses)) return;
        if (!ReferenceEquals(_player.Inventory, _watchedInventory))
        {
            if (_watchedInventory != null) _watchedInventory.ItemAdded -= OnGiven;
            _watchedInventory = _player.Inventory;
            if (_watchedInventory != null) _watchedInventory.ItemAdded += OnGiven;
        }
        _watchedHouses = _player.Houses;
        _piecesBase = Pieces(_player);
        _piecesGiven = 0;
    }

    private void OnGiven(ItemID id)
    {
        _piecesGiven++;
        _report.PiecesGiven++;
    }

    private void CheckDisk()
    {
        string path = _save.Path;
        if (!File.Exists(path)) return;
        PlayerData onDisk;
        try
        {
            onDisk = new SaveFile(path).Read();
        }
        catch (Exception e)
        {
            Fault("the save on disk does not load: " + e.Message);
            return;
        }
        string disk = Describe(onDisk), held = Describe(_player);
        if (disk != held) Fault($"the save on disk is not what the game holds:\n    disk {disk}\n    game {held}");
    }

    // ------------------------------------------------------------------ what the player owns

    public static int Pieces(PlayerData p)
    {
        int n = 0;
        if (p.Inventory?.OwnedInventoryItems != null)
            foreach (var e in p.Inventory.OwnedInventoryItems.Values) n += e.Count;
        foreach (var house in p.Houses ?? [])
            foreach (var cell in Cells(house))
                n += cell.Items.Count;
        return n;
    }

    /// <summary>Coins, gems, inventory counts and every placed piece with its place, in one comparable line.</summary>
    public static string Describe(PlayerData p)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"coins {p.SoftCurrency.Value}, gems {p.HardCurrency.Value}; inventory");
        if (p.Inventory?.OwnedInventoryItems != null)
            foreach (var e in p.Inventory.OwnedInventoryItems.Values.Where(e => e.Count != 0).OrderBy(e => e.Id.ToString(), StringComparer.Ordinal))
                s.Append(CultureInfo.InvariantCulture, $" {e.Id}×{e.Count}");
        foreach (var house in (p.Houses ?? []).OrderBy(h => h.Name, StringComparer.Ordinal))
        {
            s.Append("; ").Append(house.Name).Append(':');
            var placed = new List<string>();
            foreach (var cell in Cells(house))
                foreach (var (surface, item) in cell.Items)
                    placed.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{item.Id}@{cell.Position.x:0},{cell.Position.y:0},{cell.Position.z:0}/{surface}"));
            placed.Sort(StringComparer.Ordinal);
            foreach (var x in placed) s.Append(' ').Append(x);
        }
        return s.ToString();
    }

    // Compares two lines of Describe: every balance and inventory count at least as before, the houses the same.
    private static bool NothingLost(string before, string after)
    {
        static (long Coins, long Gems, Dictionary<string, int> Inventory, string Houses) Read(string line)
        {
            var parts = line.Split("; ", 3);
            var money = parts[0].Replace("coins ", "", StringComparison.Ordinal).Replace(" gems ", "", StringComparison.Ordinal).Split(',');
            var inventory = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var entry in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
            {
                var (id, count) = (entry[..entry.IndexOf('×', StringComparison.Ordinal)], entry[(entry.IndexOf('×', StringComparison.Ordinal) + 1)..]);
                inventory[id] = int.Parse(count, CultureInfo.InvariantCulture);
            }
            return (long.Parse(money[0], CultureInfo.InvariantCulture), long.Parse(money[1], CultureInfo.InvariantCulture), inventory, parts.Length > 2 ? parts[2] : "");
        }
        var b = Read(before);
        var a = Read(after);
        if (a.Coins < b.Coins || a.Gems < b.Gems || a.Houses != b.Houses) return false;
        foreach (var (id, count) in b.Inventory)
            if (a.Inventory.GetValueOrDefault(id) < count) return false;
        return true;
    }

    private static IEnumerable<CellData> Cells(HouseData house)
    {
        if (house.WorldGrid == null) yield break;
        foreach (var column in house.WorldGrid)
            if (column != null)
                foreach (var slot in column)
                    if (slot != null)
                        foreach (var cell in slot)
                            if (cell?.Items != null) yield return cell;
    }

    /// <summary>Keeps the error lines (with the lines just before each) and remembers what was said.</summary>
    private sealed class MonkeyLog : ILog
    {
        private readonly object _gate = new();
        private readonly List<string> _errors = new();
        private readonly Queue<string> _recent = new();
        private readonly HashSet<string> _prefixes = new(StringComparer.Ordinal);

        public void Write(LogLevel level, string message)
        {
            lock (_gate)
            {
                if (level == LogLevel.Error)
                    _errors.Add(message + (_recent.Count > 0 ? "\n      after: " + string.Join("\n             ", _recent) : ""));
                _recent.Enqueue(level + ": " + (message.Length > 200 ? message[..200] : message));
                if (_recent.Count > 8) _recent.Dequeue();
                if (message.StartsWith("Box opening: ", StringComparison.Ordinal)) _prefixes.Add("Box opening: ");
            }
        }

        public bool Has(string prefix)
        {
            lock (_gate) return _prefixes.Contains(prefix);
        }

        public string[] TakeErrors()
        {
            lock (_gate)
            {
                if (_errors.Count == 0) return [];
                var taken = _errors.ToArray();
                _errors.Clear();
                return taken;
            }
        }
    }
}
