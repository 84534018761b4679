using Quorvil.Configs;

namespace Quorvil.Entities;

/// <summary>
/// The exact chances of one box, worked out from its roll: each rarity's share of the rolls 1 to
/// 100 (after the fallback, so a rarity the box lacks adds to the one below) and each item's share.
/// </summary>
public sealed class LootboxOdds
{
    /// <summary>One item and its chance per roll (0 to 1).</summary>
    public readonly record struct ItemChance(ItemConfig Item, double Chance);

    private readonly double[] _rarity = new double[Enum.GetValues<ItemRarity>().Length];
    private readonly List<ItemChance> _items = new();

    public LootboxOdds(LootboxRoll roll)
    {
        ArgumentNullException.ThrowIfNull(roll);
        var perItem = new Dictionary<ItemConfig, double>(ReferenceEqualityComparer.Instance);
        var order = new List<ItemConfig>();
        for (int r = 1; r <= LootboxRoll.MaxRoll; r++)
        {
            ItemRarity rarity;
            try { rarity = roll.GetItemRarityForRoll(r); }
            catch (InvalidOperationException) { Unreachable += 1.0 / LootboxRoll.MaxRoll; continue; }
            var candidates = roll.CandidatesFor(rarity);
            if (candidates.Count == 0) { Unreachable += 1.0 / LootboxRoll.MaxRoll; continue; }
            double each = 1.0 / LootboxRoll.MaxRoll / candidates.Count;
            foreach (var item in candidates)
            {
                if (!perItem.TryGetValue(item, out double sum)) order.Add(item);
                perItem[item] = sum + each;
                _rarity[(int)item.Id.Rarity] += each;
            }
        }
        foreach (var item in order) _items.Add(new ItemChance(item, perItem[item]));
        _items.Sort(static (a, b) => a.Item.Id.Rarity != b.Item.Id.Rarity ? b.Item.Id.Rarity.CompareTo(a.Item.Id.Rarity) : b.Chance.CompareTo(a.Chance));
    }

    /// <summary>The chance that one roll drops an item of <paramref name="rarity"/>.</summary>
    public double OfRarity(ItemRarity rarity) => (int)rarity >= 0 && (int)rarity < _rarity.Length ? _rarity[(int)rarity] : 0;

    /// <summary>Every item the box can drop with its chance, rarest first, then likeliest first.</summary>
    public IReadOnlyList<ItemChance> Items => _items;

    /// <summary>The share of rolls that find nothing (0 for a box the content check accepts).</summary>
    public double Unreachable { get; }

    /// <summary>The chance of <paramref name="item"/> per roll, 0 when the box cannot drop it.</summary>
    public double Of(ItemConfig item)
    {
        foreach (var entry in _items)
            if (ReferenceEquals(entry.Item, item)) return entry.Chance;
        return 0;
    }
}
