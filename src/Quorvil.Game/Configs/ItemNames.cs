using Quorvil.Platform.Localization;

namespace Quorvil.Configs;

/// <summary>
/// An item's name in the player's language: its "Items.&lt;id&gt;" text in the localization tables,
/// else the catalogue's own name (an item added without a translation still shows a name).
/// </summary>
public static class ItemNames
{
    public const string KeyPrefix = "Items.";

    public static string Of(ItemConfig config, ILocalization? localization) => Of(config.Id, config.Name, localization);

    /// <summary>The name of the item <paramref name="id"/>, or <paramref name="fallback"/> where the tables have none.</summary>
    public static string Of(ItemID id, string fallback, ILocalization? localization)
    {
        if (localization == null) return fallback;
        string key = KeyPrefix + id;
        return localization.Has(key) ? localization.Get(key) : fallback;
    }
}
