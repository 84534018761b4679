using Quorvil.Configs;
using Quorvil.Platform.Device;
using static Quorvil.Configs.LootboxSettings;

namespace Quorvil.Entities;

/// <summary>
/// The roll of one box, prepared once per box: the thresholds sorted highest first and, per rarity,
/// the items it may drop (the main category in catalogue order, then each additional category in
/// list order, a category listed twice counting twice; a rarity with none falls back one step).
/// Rolling then allocates nothing.
/// </summary>
public sealed class LootboxRoll
{
    /// <summary>The rolls run from 1 to this number, inclusive.</summary>
    public const int MaxRoll = 100;

    private static readonly int RarityCount = Enum.GetValues<ItemRarity>().Length;

    private readonly ItemDropChance[] _thresholds;
    private readonly ItemConfig[][] _candidates;

    public LootboxRoll(LootBoxConfig box, IReadOnlyList<ItemDropChance> dropChances, InventoryConfig catalogue)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(dropChances);
        ArgumentNullException.ThrowIfNull(catalogue);
        Box = box;
        _thresholds = SortThresholds(dropChances);

        var all = new List<ItemConfig>(catalogue.GetItemConfigsOfType(box.ContainsItemsOfType));
        foreach (var extra in box.AdditionalItemsOfTypes) all.AddRange(catalogue.GetItemConfigsOfType(extra));
        var own = new ItemConfig[RarityCount][];
        for (int r = 0; r < RarityCount; r++) own[r] = all.FindAll(c => (int)c.Id.Rarity == r).ToArray();
        _candidates = new ItemConfig[RarityCount][];
        for (int r = 0; r < RarityCount; r++)
            _candidates[r] = own[r].Length > 0 || r == 0 ? own[r] : own[r - 1];
    }

    public LootBoxConfig Box { get; }

    /// <summary>The thresholds, highest <see cref="ItemDropChance.Chance"/> first.</summary>
    public IReadOnlyList<ItemDropChance> Thresholds => _thresholds;

    /// <summary>A copy sorted by <see cref="ItemDropChance.Chance"/>, highest first; equal chances keep no defined order.</summary>
    public static ItemDropChance[] SortThresholds(IReadOnlyList<ItemDropChance> dropChances)
    {
        var sorted = new ItemDropChance[dropChances.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = dropChances[i];
        Array.Sort(sorted, static (a, b) => a.Chance > b.Chance ? -1 : a.Chance < b.Chance ? 1 : 0);
        return sorted;
    }

    /// <summary>The rarity of the highest threshold that does not exceed <paramref name="roll"/>.</summary>
    /// <exception cref="InvalidOperationException">The roll is below every threshold.</exception>
    public ItemRarity GetItemRarityForRoll(int roll)
    {
        foreach (var threshold in _thresholds)
            if (threshold.Chance <= roll) return threshold.Rarity;
        throw new InvalidOperationException("Not found rarity for roll " + roll.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>What a roll of <paramref name="rarity"/> picks from, after the one-step fallback; empty when nothing.</summary>
    public IReadOnlyList<ItemConfig> CandidatesFor(ItemRarity rarity) =>
        (int)rarity >= 0 && (int)rarity < RarityCount ? _candidates[(int)rarity] : Array.Empty<ItemConfig>();

    /// <summary>One independent roll: a roll of 1 to 100 picks the rarity, a uniform index the item.</summary>
    /// <exception cref="InvalidOperationException">The roll finds no rarity, or the box has no item for it even one rarity lower.</exception>
    public ItemConfig RollAnItem(IRandom random)
    {
        int roll = random.Range(1, MaxRoll + 1);
        var rarity = GetItemRarityForRoll(roll);
        var candidates = (int)rarity >= 0 && (int)rarity < RarityCount ? _candidates[(int)rarity] : Array.Empty<ItemConfig>();
        if (candidates.Length == 0)
            throw new InvalidOperationException($"The {Box.ContainsItemsOfType} box has no {rarity} item, nor one a rarity lower, to drop for roll {roll}.");
        return candidates[random.Range(0, candidates.Length)];
    }
}
