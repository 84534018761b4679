/*
 * Loads the loot box settings and validates them against the item catalogue before handing them
 * out. Load deserializes the file and passes the result to Check, which throws at the first
 * problem, so a caller gets either checked settings or an exception. Check takes the rarity
 * thresholds first, because the later trial of each box rolls against them, then each box in file
 * order, and last whether the categories of both screens have a box. It also writes to the
 * settings, replacing null lists and texts with empty ones.
 */
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>
/// Reads content/boxes.json and refuses what would let a player pay for nothing: a threshold table
/// that leaves a roll from 1 to 100 without a rarity, and a box whose categories hold no item for a
/// rarity it can roll, even one rarity lower. Every refusal names the file and the place.
/// </summary>
public static class LootboxSettingsLoader
{
    public const string FileName = "boxes.json";

    /// <summary>The most items one opening may drop: the opened-box panel has this many places.</summary>
    public const int MaxDroppedItems = 6;

    /// <summary>The boxes each screen shows, in scroll order (the basic screen also needs the Ground box, the one before its first).</summary>
    public static readonly ItemType[] BasicSequence =
        { ItemType.Lighting, ItemType.Bathroom, ItemType.Kitchen, ItemType.Bedroom, ItemType.Office, ItemType.LivingRoom, ItemType.Electronics };

    /// <summary>
    /// Ground is listed here and is needed by the basic screen too; as a category has at most one
    /// box, both depend on the same entry.
    /// </summary>
    public static readonly ItemType[] SpecialSequence = { ItemType.Wall, ItemType.Ground, ItemType.Windows, ItemType.Plants };

    public static LootboxSettings Load(string path, InventoryConfig catalogue)
    {
        var settings = ContentReader.Read<LootboxSettings>(path, ContentLoader.Options);
        Check(path, settings, catalogue);
        return settings;
    }

    /// <exception cref="ContentException">The first problem found, with its place.</exception>
    public static void Check(string path, LootboxSettings settings, InventoryConfig catalogue)
    {
        // An explicit null in the file would overwrite the field's empty default, so it is put
        // back here before anything reads a length.
        settings.DropChances ??= Array.Empty<LootboxSettings.ItemDropChance>();
        settings.LootboxConfigs ??= Array.Empty<LootBoxConfig>();
        if (settings.DropChances.Length == 0) throw new ContentException(path, "at $.DropChances", "there are no rarity thresholds; give at least one, with the lowest at 1.");
        // Starts at infinity so that the first threshold replaces it; the table may be in any
        // order, so the minimum is gathered over all entries.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < settings.DropChances.Length; i++)
        {
            var entry = settings.DropChances[i];
            string at = $"at $.DropChances[{i}]";
            if (entry == null) throw new ContentException(path, at, "a threshold is null.");
            if (!Enum.IsDefined(entry.Rarity)) throw new ContentException(path, at, $"rarity {(int)entry.Rarity} is not a rarity.");
            // NaN has to stop here: MathF.Min would carry it into the minimum, and the comparison
            // with 1 below would then be false and let the table through.
            if (!float.IsFinite(entry.Chance)) throw new ContentException(path, at, "\"Chance\" must be a number (the lowest roll, 1 to 100, that gives this rarity).");
            lowest = MathF.Min(lowest, entry.Chance);
        }
        // A lowest threshold of 1 or less covers every roll. At 5.5 the ceiling is 6, so rolls 1
        // to 5 are reported; at exactly 5, rolls 1 to 4. The message caps the end at MaxRoll for
        // thresholds beyond the range.
        if (lowest > 1)
        {
            int firstUncovered = 1, lastUncovered = (int)MathF.Ceiling(lowest) - 1;
            throw new ContentException(path, "at $.DropChances",
                $"rolls {firstUncovered} to {Math.Min(lastUncovered, LootboxRoll.MaxRoll)} find no rarity (the lowest \"Chance\" is {lowest}); every roll from 1 to 100 needs one, so put the lowest threshold at 1.");
        }

        // Maps each category to the index of its box, both to point a duplicate at the first one
        // and to find missing categories after the loop.
        var seen = new Dictionary<ItemType, int>();
        for (int b = 0; b < settings.LootboxConfigs.Length; b++)
        {
            var box = settings.LootboxConfigs[b];
            string at = $"at $.LootboxConfigs[{b}]";
            if (box == null) throw new ContentException(path, at, "a box is null.");
            box.AdditionalItemsOfTypes ??= new();
            box.LocalizationKey ??= "";
            box.LootboxMaterial ??= "";
            if (!Enum.IsDefined(box.ContainsItemsOfType) || box.ContainsItemsOfType == ItemType.Nan)
                throw new ContentException(path, at, "\"ContainsItemsOfType\" must name a catalogue category.");
            if (seen.TryGetValue(box.ContainsItemsOfType, out int first))
                throw new ContentException(path, at, $"a second {box.ContainsItemsOfType} box (the first is at $.LootboxConfigs[{first}]); a category has at most one box.");
            seen[box.ContainsItemsOfType] = b;
            if (string.IsNullOrWhiteSpace(box.LocalizationKey)) throw new ContentException(path, at, "\"LocalizationKey\" names the box's display name; it is empty.");
            if (box.Cost < 0) throw new ContentException(path, at, $"\"Cost\" is {box.Cost}; a price cannot be negative.");
            // Zero is accepted, so a box may be set to drop nothing.
            if (box.DroppedItemCount < 0 || box.DroppedItemCount > MaxDroppedItems)
                throw new ContentException(path, at, $"\"DroppedItemCount\" is {box.DroppedItemCount}; use 0 to {MaxDroppedItems}, the places of the opened-box panel.");
            if (box.LootboxMaterial.Length > 0 && !Rgba.TryParseHex(box.LootboxMaterial, out _))
                throw new ContentException(path, at, $"\"LootboxMaterial\" \"{box.LootboxMaterial}\" is not a colour; write #RRGGBB or leave it empty.");
            // Repeats pass, including the main category named again, because a category listed
            // twice is meant to count twice.
            for (int k = 0; k < box.AdditionalItemsOfTypes.Count; k++)
                if (!Enum.IsDefined(box.AdditionalItemsOfTypes[k]) || box.AdditionalItemsOfTypes[k] == ItemType.Nan)
                    throw new ContentException(path, $"{at}.AdditionalItemsOfTypes[{k}]", "must name a catalogue category.");

            // Built only after the box's list is non-null and its categories are known to be
            // valid. Trying each roll instead of each threshold means a rarity that no roll
            // reaches, such as one starting at 101, does not need any items.
            var roll = new LootboxRoll(box, settings.DropChances, catalogue);
            for (int r = 1; r <= LootboxRoll.MaxRoll; r++)
            {
                var rarity = roll.GetItemRarityForRoll(r);
                if (roll.CandidatesFor(rarity).Count == 0)
                    throw new ContentException(path, at,
                        $"the {box.ContainsItemsOfType} box can roll {rarity} (roll {r}) but its categories hold no {rarity} item{(rarity > 0 ? $" nor a {rarity - 1} one" : "")}; add items to the catalogue or categories to the box.");
            }
        }
        // Runs after the loop because it needs the complete map. Ground occurs twice in the joined
        // sequence, which only repeats a lookup. A category outside both sequences may go without
        // a box.
        foreach (var type in BasicSequence.Append(ItemType.Ground).Concat(SpecialSequence))
            if (!seen.ContainsKey(type))
                throw new ContentException(path, "at $.LootboxConfigs", $"there is no {type} box; the box screens show one for every category of their sequence.");
    }
}
