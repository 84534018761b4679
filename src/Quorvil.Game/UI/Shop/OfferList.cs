using System.Text;
using System.Text.Json;
using Quorvil.Configs;

namespace Quorvil.UI.Shop;

/// <summary>
/// The stored form of the offers: a JSON array without white space of objects with exactly "Key"
/// (the item's id as text, 17_2) and "Value" (whether the offer is still available), in that order.
/// </summary>
public static class OfferList
{
    public static string Write(IReadOnlyList<KeyValuePair<ItemID, bool>> offers)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < offers.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(WriteOne(offers[i]));
        }
        return sb.Append(']').ToString();
    }

    public static string WriteOne(KeyValuePair<ItemID, bool> offer) =>
        "{\"Key\":\"" + offer.Key.ToString() + "\",\"Value\":" + (offer.Value ? "true" : "false") + "}";

    /// <summary>The stored list, or null when the text is empty or cannot be read.</summary>
    public static List<KeyValuePair<ItemID, bool>>? Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<KeyValuePair<ItemID, bool>>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (!TryReadOne(e, out var offer)) return null;
                list.Add(offer);
            }
            return list;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>One stored offer, or null.</summary>
    public static KeyValuePair<ItemID, bool>? ReadOne(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return TryReadOne(doc.RootElement, out var offer) ? offer : null;
        }
        catch (JsonException) { return null; }
    }

    private static bool TryReadOne(JsonElement e, out KeyValuePair<ItemID, bool> offer)
    {
        offer = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("Key", out var key) || key.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("Value", out var value) || value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
            || !ItemID.TryParse(key.GetString(), out var id))
            return false;
        offer = new KeyValuePair<ItemID, bool>(id, value.GetBoolean());
        return true;
    }
}
