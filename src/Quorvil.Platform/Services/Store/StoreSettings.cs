namespace Quorvil.Platform.Services.Store;

/// <summary>A failure the simulated store makes on purpose (<c>--store-fail</c>).</summary>
public enum StoreFailure
{
    None = 0,
    /// <summary>The start fails with <see cref="InitializationFailureReason.PurchasingUnavailable"/>.</summary>
    Init = 1,
    /// <summary>Every confirmed purchase is declined (<see cref="PurchaseFailureReason.PaymentDeclined"/>).</summary>
    Purchase = 2,
    /// <summary>Every purchase is answered as a duplicate transaction.</summary>
    Duplicate = 3,
}

/// <summary>How the purchase dialog is answered.</summary>
public enum StoreDialogAnswer
{
    /// <summary>The player answers it (Buy or Cancel).</summary>
    Player = 0,
    /// <summary>Answered "Buy" by itself (scripted runs).</summary>
    Buy = 1,
    /// <summary>Answered "Cancel" by itself (scripted runs).</summary>
    Cancel = 2,
}

/// <summary>
/// Settings of the simulated store. The desktop host fills them from the command line
/// (<c>--store-fail</c>, <c>--store-answer</c>); the defaults are what a player gets.
/// </summary>
public sealed record StoreSettings
{
    /// <summary>The file the store keeps its transactions in, inside the data folder.</summary>
    public const string DefaultFileName = "store-transactions.json";

    /// <summary>Seconds of real time the store takes to start.</summary>
    public float InitDelay { get; init; } = 0.5f;

    /// <summary>Seconds of real time before an automatic answer (<see cref="Answer"/>) is given, so the dialog is seen.</summary>
    public float AnswerDelay { get; init; } = 0.75f;

    public StoreFailure Fail { get; init; }

    public StoreDialogAnswer Answer { get; init; }

    /// <summary>What the store's server lists; a product asked for but not listed is not available.</summary>
    public IReadOnlyList<StoreListing> Listings { get; init; } = Array.Empty<StoreListing>();

    /// <summary>The account's region: how prices are written.</summary>
    public string Region { get; init; } = "en-US";

    /// <summary>The account's currency.</summary>
    public string CurrencyCode { get; init; } = "USD";

    /// <summary>The settings with every delay made usable (negative or NaN become 0).</summary>
    public StoreSettings Sanitized() => this with { InitDelay = Clean(InitDelay), AnswerDelay = Clean(AnswerDelay) };

    private static float Clean(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
}
