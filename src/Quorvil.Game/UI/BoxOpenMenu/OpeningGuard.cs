using Quorvil.Missions;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>One dropped item of an opening and what became of it.</summary>
public sealed class OpenedItem
{
    public ItemID Id;
    public string Name = "";
    /// <summary>"", "Kept" or "Sold".</summary>
    public string Outcome = "";
}

/// <summary>One opening as the history keeps it.</summary>
public sealed class OpeningRecord
{
    public DateTime Time;
    public BoxType Box;
    public ItemType Category;
    public int Price;
    public Currency.Hardness Currency;
    public bool Free;
    public List<OpenedItem> Items = new();
}

/// <summary>The opening under way, written before the price is taken and rewritten at each step.</summary>
public sealed class PendingOpening
{
    public OpeningRecord Record = new();
    /// <summary>The balance of the box's currency before the price was taken.</summary>
    public long BalanceBefore;
    /// <summary>True once the items have been rolled (they are then in <see cref="OpeningRecord.Items"/>).</summary>
    public bool Rolled;
}

/// <summary>
/// Keeps paid openings safe and remembered, in two files of its own in the data folder (the save file
/// does not change): the opening under way ("box-opening.json"), so that after the window closes or
/// the process dies the next start gives back the price (nothing rolled yet) or the items not yet
/// kept or sold; and the last 100 openings ("box-history.json"). It also asks before gems are spent.
/// </summary>
public sealed class OpeningGuard
{
    public const string PendingFile = "box-opening.json", HistoryFile = "box-history.json";
    public const int HistoryLength = 100;
    // One switch for every gem question: the shop asks under the same preference.
    public const string AskBeforeGemsKey = Quorvil.UI.Shop.GemSpending.PreferenceKey;

    private static readonly JsonSerializerOptions Json = CreateOptions();

    private readonly string _pendingPath, _historyPath;
    private readonly PlayerData _player;
    private readonly InventoryConfig _catalogue;
    private readonly IPreferences? _preferences;
    private readonly ILocalization? _localization;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly List<OpeningRecord> _history;
    private PendingOpening? _pending;

    public OpeningGuard(DataFolder folder, PlayerData player, InventoryConfig catalogue, ILog log, IClock? clock = null, IPreferences? preferences = null,
        ILocalization? localization = null)
    {
        _pendingPath = folder.File(PendingFile);
        _historyPath = folder.File(HistoryFile);
        _player = player;
        _catalogue = catalogue;
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        _preferences = preferences;
        _localization = localization;
        _history = ReadHistory();
        WarmUp();
    }

    // perf: the serializer builds its picture of these records on first use, which took over 10 ms;
    // doing it while the scene loads keeps it off the frame that pays.
    /// <summary>Readies the serializer for the guard's records (thread-safe; the preload calls it on its worker).</summary>
    public static void WarmUp()
    {
        var sample = new PendingOpening { Record = new OpeningRecord { Items = { new OpenedItem { Id = new ItemID(1, ItemRarity.Common), Name = "x", Outcome = "Kept" } } } };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(sample, Json);
        JsonSerializer.Deserialize<PendingOpening>(bytes, Json);
        JsonSerializer.SerializeToUtf8Bytes(new List<OpeningRecord> { sample.Record }, Json);
    }

    /// <summary>The last openings, newest first.</summary>
    public IReadOnlyList<OpeningRecord> History => _history;

    /// <summary>Raised after the history changed.</summary>
    public event Action? HistoryChanged;

    // ------------------------------------------------------------------ the gem question

    /// <summary>Whether the player wants to be asked before gems are spent (the settings switch).</summary>
    public bool AsksBeforeGems
    {
        get => _preferences == null || _preferences.GetInt(AskBeforeGemsKey, 1) != 0;
        set
        {
            if (_preferences == null) return;
            _preferences.SetInt(AskBeforeGemsKey, value ? 1 : 0);
            _preferences.Save();
        }
    }

    /// <summary>"Open for 25 gems?": the popup's accept runs <paramref name="onYes"/>.</summary>
    public void AskBeforeGems(MessagePopup popup, LootBoxConfig config, Action onYes)
    {
        string question = _localization != null ? _localization.Get("Boxes.GemQuestion") : "Open for {0} gems?";
        string text;
        try { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, question, Currency.Format(config.Cost)); }
        catch (FormatException) { text = question; }
        popup.Show(popup.LocalizeTitle(config.LocalizationKey), text, nativeAd: false, onAccept: onYes, acceptText: popup.LocalizeAccept("Boxes.Open"));
        popup._message.FontName = popup._title.FontName;
    }

    // ------------------------------------------------------------------ the opening under way

    /// <summary>Before the price is taken: the opening is written down with the balance it starts from.</summary>
    public void Paid(BoxType box, LootBoxConfig config, long price, Currency.Hardness currency, long balanceBefore)
    {
        _pending = new PendingOpening
        {
            Record = new OpeningRecord { Time = _clock.Now, Box = box, Category = config.ContainsItemsOfType, Price = (int)price, Currency = currency },
            BalanceBefore = balanceBefore,
        };
        // Written before the price is taken. perf: replaced atomically but not flushed to the disk
        // (the frame that pays already waits for the save's flush): it outlives a killed process,
        // which is what it guards against.
        WritePending(durable: false);
    }

    /// <summary>The chest rolled: the shown items are the player's from now on, whatever happens to the window.</summary>
    public void Rolled(BoxType box, LootBoxConfig config, IReadOnlyList<ItemConfig> items, int shown)
    {
        _pending ??= new PendingOpening { Record = new OpeningRecord { Time = _clock.Now, Box = box, Category = config.ContainsItemsOfType, Free = true } };
        _pending.Rolled = true;
        _pending.Record.Items.Clear();
        for (int i = 0; i < shown && i < items.Count; i++) _pending.Record.Items.Add(new OpenedItem { Id = items[i].Id, Name = items[i].Name });
        WritePending(durable: false);
    }

    /// <summary>An item went to the inventory.</summary>
    public void Kept(int index) => Mark(index, "Kept");

    /// <summary>An item was sold.</summary>
    public void Sold(int index) => Mark(index, "Sold");

    // Each outcome is written at once (without a flush: it only has to outlive the process), so a
    // kill at the next start neither repeats nor loses it.
    private void Mark(int index, string outcome)
    {
        if (_pending == null || index < 0 || index >= _pending.Record.Items.Count) return;
        _pending.Record.Items[index].Outcome = outcome;
        WritePending(durable: false);
    }

    /// <summary>The opening is over (every item kept or sold, or the price given back): it moves to the history.</summary>
    public void Settled()
    {
        if (_pending == null) return;
        var record = _pending.Record;
        _pending = null;
        if (record.Items.Count > 0 || record.Price > 0) AddToHistory(record);
        try { FileStore.Delete(_pendingPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"The finished box opening could not be cleared from {_pendingPath}: {e.Message}"); }
    }

    /// <summary>
    /// At start: an opening that a closed window or a killed process left behind is finished now. Not
    /// rolled yet: the price comes back (only if it was taken). Rolled: every item neither kept nor
    /// sold goes to the inventory. Returns what was done, for the log and the tests.
    /// </summary>
    public string? Recover()
    {
        PendingOpening? pending;
        try
        {
            if (!FileStore.Exists(_pendingPath)) return null;
            pending = JsonSerializer.Deserialize<PendingOpening>(FileStore.ReadAllBytes(_pendingPath), Json);
            // Valid JSON with parts nulled out is as unreadable as broken JSON: set aside the same way.
            if (pending != null && (pending.Record?.Items == null || pending.Record.Items.Exists(i => i?.Outcome == null)))
                throw new JsonException("the record or its items are missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Error($"The unfinished box opening in {_pendingPath} cannot be read ({e.Message}); it is set aside.");
            try { File.Move(_pendingPath, _pendingPath + ".damaged", overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            return null;
        }
        if (pending == null) return null;
        string done;
        if (!pending.Rolled)
        {
            var hardness = pending.Record.Currency;
            long balance = hardness == Currency.Hardness.Hard ? _player.HardCurrency.Value : _player.SoftCurrency.Value;
            long taken = Math.Clamp(pending.BalanceBefore - balance, 0, pending.Record.Price);
            if (taken > 0) _player.ChangeCurrency(new Currency(taken, hardness));
            pending.Record.Price = (int)taken;
            done = $"gave back {taken} {(hardness == Currency.Hardness.Hard ? "gems" : "coins")} of an opening that was cut short before its chest opened";
        }
        else
        {
            int given = 0;
            foreach (var item in pending.Record.Items)
            {
                if (item.Outcome.Length > 0) continue;
                if (!_catalogue.TryGetItemConfig(item.Id, out var config)) { _log.Warning($"An unfinished box opening holds item {item.Id}, which the catalogue lacks; it is left out."); continue; }
                _player.Inventory.AddItem(config);
                item.Outcome = "Kept";
                given++;
            }
            done = $"kept {given} item(s) of an opening that was cut short";
        }
        _pending = pending;
        Settled();
        _log.Info("Box opening: " + done + ".");
        return done;
    }

    private void WritePending(bool durable)
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_pending, Json);
            if (durable) FileStore.WriteAtomic(_pendingPath, bytes);
            else
            {
                string temp = _pendingPath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + FileStore.TempSuffix;
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, _pendingPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The box opening under way could not be written to {_pendingPath} ({e.Message}); a crash now could lose it.");
        }
    }

    // ------------------------------------------------------------------ history

    private void AddToHistory(OpeningRecord record)
    {
        _history.Insert(0, record);
        if (_history.Count > HistoryLength) _history.RemoveRange(HistoryLength, _history.Count - HistoryLength);
        try { FileStore.WriteAtomic(_historyPath, JsonSerializer.SerializeToUtf8Bytes(_history, Json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"The opening history could not be written to {_historyPath}: {e.Message}"); }
        HistoryChanged?.Invoke();
    }

    private List<OpeningRecord> ReadHistory()
    {
        try
        {
            if (!FileStore.Exists(_historyPath)) return new();
            var list = JsonSerializer.Deserialize<List<OpeningRecord>>(FileStore.ReadAllBytes(_historyPath), Json) ?? new();
            // A record with parts nulled out (a hand-edited or damaged file) would break the history list.
            list.RemoveAll(r => r?.Items == null || r.Items.Exists(i => i?.Outcome == null));
            if (list.Count > HistoryLength) list.RemoveRange(HistoryLength, list.Count - HistoryLength);
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning($"The opening history in {_historyPath} cannot be read ({e.Message}); it starts empty.");
            return new();
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>The settings switch "Ask before spending gems", kept in step with the guard's setting.</summary>
public sealed class GemQuestionSwitch : Quorvil.Platform.Scene.Component
{
    public Quorvil.UI.Settings.CustomToggle Toggle = null!;
    private OpeningGuard? _guard;

    public void Setup(OpeningGuard? guard = null) => _guard = guard;

    protected override void Start()
    {
        if (_guard == null) return;
        if (Toggle.IsEnabled != _guard.AsksBeforeGems) Toggle.Switch();
        Toggle.OnToggle += on => _guard.AsksBeforeGems = on;
    }
}
