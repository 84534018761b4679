using System.Globalization;
using System.Text.Json;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;

namespace Quorvil.Platform.Services.Store;

/// <summary>Where a transaction stands in the store's own records.</summary>
public enum TransactionState
{
    /// <summary>Paid, reported, not yet confirmed by the game: reported again at every start.</summary>
    Pending = 0,
    /// <summary>A confirmed non-consumable: owned for good, restorable, a second purchase is a duplicate.</summary>
    Owned = 1,
}

/// <summary>One transaction the store remembers.</summary>
public sealed record StoreTransaction(string TransactionId, string ProductId, ProductType Type, TransactionState State, DateTime TimeUtc);

/// <summary>
/// The store's own file in the data folder: pending purchases and owned non-consumables. Every change
/// is written at once (atomically), before the purchase is reported, so a purchase paid for just
/// before the game was closed is delivered at the next start. Safe to use from any thread.
/// </summary>
public sealed class StoreLedger
{
    private readonly object _gate = new();
    private readonly List<StoreTransaction> _transactions = new();
    private readonly ILog _log;
    private long _counter;

    public StoreLedger(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _log = log ?? NullLog.Instance;
        Load();
    }

    public string Path { get; }

    /// <summary>A copy of every transaction, oldest first.</summary>
    public IReadOnlyList<StoreTransaction> Transactions
    {
        get { lock (_gate) return _transactions.ToArray(); }
    }

    /// <summary>A new pending transaction, written before it is returned.</summary>
    public StoreTransaction AddPending(string productId, ProductType type)
    {
        lock (_gate)
        {
            string id = string.Create(CultureInfo.InvariantCulture, $"sim-{DateTime.UtcNow:yyyyMMddHHmmssfff}-{Environment.ProcessId}-{++_counter}");
            var t = new StoreTransaction(id, productId, type, TransactionState.Pending, DateTime.UtcNow);
            _transactions.Add(t);
            Write();
            return t;
        }
    }

    /// <summary>Confirms a pending transaction: a consumable is forgotten, anything else becomes owned. False when it is not pending.</summary>
    public bool Confirm(string transactionId)
    {
        lock (_gate)
        {
            int i = _transactions.FindIndex(t => t.TransactionId == transactionId && t.State == TransactionState.Pending);
            if (i < 0) return false;
            var t = _transactions[i];
            if (t.Type == ProductType.Consumable) _transactions.RemoveAt(i);
            else _transactions[i] = t with { State = TransactionState.Owned };
            Write();
            return true;
        }
    }

    /// <summary>Whether a non-consumable of this product is owned or waiting for its confirmation.</summary>
    public bool Owns(string productId)
    {
        lock (_gate)
            return _transactions.Exists(t => t.ProductId == productId && t.Type != ProductType.Consumable);
    }

    public StoreTransaction[] Pending()
    {
        lock (_gate) return _transactions.FindAll(t => t.State == TransactionState.Pending).ToArray();
    }

    public StoreTransaction[] Owned()
    {
        lock (_gate) return _transactions.FindAll(t => t.State == TransactionState.Owned).ToArray();
    }

    private void Write()
    {
        try
        {
            FileStore.WriteAtomic(Path, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteStartArray("Transactions");
                foreach (var t in _transactions)
                {
                    w.WriteStartObject();
                    w.WriteString("TransactionId", t.TransactionId);
                    w.WriteString("ProductId", t.ProductId);
                    w.WriteString("ProductType", t.Type.ToString());
                    w.WriteString("State", t.State.ToString());
                    w.WriteString("Time", t.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Store: the transactions file {Path} could not be written ({e.Message}); purchases of this run are kept in memory only.");
        }
    }

    private void Load()
    {
        if (!FileStore.Exists(Path)) return;
        try
        {
            using var doc = JsonDocument.Parse(FileStore.ReadAllBytes(Path));
            foreach (var e in doc.RootElement.GetProperty("Transactions").EnumerateArray())
            {
                var t = new StoreTransaction(
                    e.GetProperty("TransactionId").GetString() ?? throw new JsonException("a transaction without its id"),
                    e.GetProperty("ProductId").GetString() ?? throw new JsonException("a transaction without its product"),
                    Enum.Parse<ProductType>(e.GetProperty("ProductType").GetString() ?? ""),
                    Enum.Parse<TransactionState>(e.GetProperty("State").GetString() ?? ""),
                    DateTime.Parse(e.GetProperty("Time").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
                _transactions.Add(t);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException
                                      or InvalidOperationException or ArgumentException or FormatException)
        {
            // What was readable is not trusted piecemeal; the file is kept aside for a person to look at.
            _transactions.Clear();
            string aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(Path, aside, overwrite: false); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(not moved: " + moveError.Message + ")"; }
            _log.Error($"Store: the transactions file {Path} cannot be read ({e.Message}); starting with no pending purchases. The old file is at {aside}.");
        }
    }
}
