using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>Rarity of a catalogue item.</summary>
public enum ItemRarity
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}

/// <summary>
/// Identity of one catalogue item: a number and a rarity. Its text form "17_2" (number, '_', rarity
/// number) is the key of the inventory and of every stored offer, and is how the save file writes it.
/// </summary>
[JsonConverter(typeof(ItemIdConverter))]
public readonly struct ItemID : IEquatable<ItemID>
{
    /// <summary>Separates the number from the rarity in the text form.</summary>
    public const char Separator = '_';

    public readonly int Number;
    public readonly ItemRarity Rarity;

    public ItemID(int number, ItemRarity rarity)
    {
        Number = number;
        Rarity = rarity;
    }

    /// <summary>Parses the text form; see <see cref="Parse"/>.</summary>
    public ItemID(string text) => this = Parse(text);

    /// <summary>
    /// Reads "number_rarity": both parts decimal 32-bit integers (sign and surrounding white space
    /// allowed), parts after the second ignored, the rarity not range-checked.
    /// </summary>
    /// <exception cref="FormatException">No separator, or a part that is not a decimal integer.</exception>
    /// <exception cref="OverflowException">A part that does not fit in 32 bits.</exception>
    public static ItemID Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var span = text.AsSpan();
        int first = span.IndexOf(Separator);
        if (first < 0)
            throw new FormatException($"Item id \"{text}\" has no '{Separator}' between number and rarity; write it as number_rarity, e.g. 17_2.");
        var rest = span[(first + 1)..];
        int second = rest.IndexOf(Separator);
        if (second >= 0) rest = rest[..second];
        return new ItemID(ParsePart(span[..first], text, "number"), (ItemRarity)ParsePart(rest, text, "rarity"));
    }

    /// <summary>Like <see cref="Parse"/>, answering false instead of throwing.</summary>
    public static bool TryParse(string? text, out ItemID id)
    {
        id = default;
        if (text == null) return false;
        try { id = Parse(text); return true; }
        catch (Exception e) when (e is FormatException or OverflowException) { return false; }
    }

    private static int ParsePart(ReadOnlySpan<char> part, string text, string what)
    {
        // Parse throws OverflowException for a number beyond 32 bits and FormatException otherwise.
        try
        {
            return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new FormatException($"Item id \"{text}\": the {what} \"{part.ToString()}\" is not a decimal integer.");
        }
        catch (OverflowException)
        {
            throw new OverflowException($"Item id \"{text}\": the {what} \"{part.ToString()}\" does not fit in 32 bits.");
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Number}{Separator}{(int)Rarity}");

    /// <summary>Writes the text form into <paramref name="destination"/>; false when it does not fit.</summary>
    public bool TryFormat(Span<char> destination, out int written)
    {
        written = 0;
        if (!Number.TryFormat(destination, out int a, default, CultureInfo.InvariantCulture) || a >= destination.Length) return false;
        destination[a] = Separator;
        if (!((int)Rarity).TryFormat(destination[(a + 1)..], out int b, default, CultureInfo.InvariantCulture)) return false;
        written = a + 1 + b;
        return true;
    }

    public bool Equals(ItemID other) => Number == other.Number && Rarity == other.Rarity;
    public override bool Equals(object? obj) => obj is ItemID other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Number, (int)Rarity);
    public static bool operator ==(ItemID a, ItemID b) => a.Equals(b);
    public static bool operator !=(ItemID a, ItemID b) => !a.Equals(b);
}

/// <summary>
/// The JSON hook for <see cref="ItemID"/>: written as its text form as a value and as a map key,
/// read back through <see cref="ItemID.Parse"/>. An id written member by member
/// ({"Number":17,"Rarity":2}) is read as well.
/// </summary>
public sealed class ItemIdConverter : TextValueConverter<ItemID>
{
    protected override string Format(ItemID value) => value.ToString();

    protected override ItemID Parse(string text) => ItemID.Parse(text);

    protected override bool TryFormat(ItemID value, Span<char> destination, out int written) => value.TryFormat(destination, out written);

    protected override ItemID ReadNonText(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an item id as \"number_rarity\", got {reader.TokenType}.");
        int number = 0, rarity = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string? name = reader.GetString();
            reader.Read();
            if (name == "Number") number = reader.GetInt32();
            else if (name == "Rarity") rarity = reader.GetInt32();
            else reader.Skip();
        }
        return new ItemID(number, (ItemRarity)rarity);
    }
}
