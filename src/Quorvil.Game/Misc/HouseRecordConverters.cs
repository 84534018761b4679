using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Json;

namespace Quorvil.Misc;

// perf: a house is hundreds of cells and items and the whole file is rewritten on every balance
// change; these two records are written straight to the writer with pre-encoded names (the same
// members, order and forms the serializer would give them). Reading follows the serializer's rules:
// missing members keep their defaults, unknown ones are skipped, a wrong kind of value is an error.

/// <summary>Save form of <see cref="HouseData"/>: "Name", then "WorldGrid" as nested arrays [x][slot][y] (null allowed at every level).</summary>
public sealed class HouseDataConverter : JsonConverter<HouseData>
{
    private static readonly JsonEncodedText Name = JsonEncodedText.Encode("Name"), WorldGrid = JsonEncodedText.Encode("WorldGrid");
    private static readonly CellDataConverter Cells = new();

    public override HouseData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a house object, got {reader.TokenType}.");
        var house = new HouseData();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("Name"u8)) { reader.Read(); house.Name = reader.TokenType == JsonTokenType.Null ? null! : reader.GetString()!; }
            else if (reader.ValueTextEquals("WorldGrid"u8)) { reader.Read(); house.WorldGrid = ReadGrid(ref reader, options); }
            else { reader.Read(); reader.Skip(); }
        }
        return house;
    }

    private static CellData[][][] ReadGrid(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null!;
        var columns = new List<CellData[][]>();
        var slots = new List<CellData[]>();
        var levels = new List<CellData>();
        ExpectArray(ref reader, "the house's columns");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) { columns.Add(null!); continue; }
            ExpectArray(ref reader, "a column of slots");
            slots.Clear();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null) { slots.Add(null!); continue; }
                ExpectArray(ref reader, "a slot of levels");
                levels.Clear();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    levels.Add(reader.TokenType == JsonTokenType.Null ? null! : Cells.Read(ref reader, typeof(CellData), options));
                slots.Add(levels.ToArray());
            }
            columns.Add(slots.ToArray());
        }
        return columns.ToArray();
    }

    private static void ExpectArray(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected {what} as an array, got {reader.TokenType}.");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Write(Utf8JsonWriter writer, HouseData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(Name, value.Name);
        writer.WritePropertyName(WorldGrid);
        var grid = value.WorldGrid;
        if (grid == null) writer.WriteNullValue();
        else
        {
            writer.WriteStartArray();
            foreach (var column in grid)
            {
                if (column == null) { writer.WriteNullValue(); continue; }
                writer.WriteStartArray();
                foreach (var slot in column)
                {
                    if (slot == null) { writer.WriteNullValue(); continue; }
                    writer.WriteStartArray();
                    foreach (var cell in slot)
                    {
                        if (cell == null) writer.WriteNullValue();
                        else Cells.Write(writer, cell, options);
                    }
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }
}

/// <summary>Save form of <see cref="ItemData"/>: "Id", "PlacedOnSurface", "Position", "Rotation".</summary>
public sealed class ItemDataConverter : JsonConverter<ItemData>
{
    private static readonly JsonEncodedText Id = JsonEncodedText.Encode("Id"), PlacedOnSurface = JsonEncodedText.Encode("PlacedOnSurface"),
        Position = JsonEncodedText.Encode("Position"), Rotation = JsonEncodedText.Encode("Rotation");

    internal static readonly ItemIdConverter Ids = new();
    internal static readonly SerializableVector3Converter Vectors = new();
    internal static readonly SerializableQuaternionConverter Rotations = new();

    public override ItemData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an item object, got {reader.TokenType}.");
        var item = new ItemData();
        // perf: member names compared as bytes (no string each), ids parsed from the bytes when plain.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("Id"u8)) { reader.Read(); item.Id = ReadId(ref reader, options); }
            else if (reader.ValueTextEquals("PlacedOnSurface"u8)) { reader.Read(); item.PlacedOnSurface = (SurfaceType)reader.GetInt32(); }
            else if (reader.ValueTextEquals("Position"u8)) { reader.Read(); item.Position = Vectors.Read(ref reader, typeof(SerializableVector3), options); }
            else if (reader.ValueTextEquals("Rotation"u8)) { reader.Read(); item.Rotation = Rotations.Read(ref reader, typeof(SerializableQuaternion), options); }
            else { reader.Read(); reader.Skip(); }
        }
        return item;
    }

    // The form the game writes ("17_2": digits without a leading zero, '_', one digit) straight
    // from the bytes; anything else goes through ItemID.Parse and its rules and messages.
    private static ItemID ReadId(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && !reader.HasValueSequence && TryParsePlainId(reader.ValueSpan, out var id))
            return id;
        return Ids.Read(ref reader, typeof(ItemID), options);
    }

    /// <summary>An id in the form the game writes, from the text between its quotes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool TryParsePlainId(ReadOnlySpan<byte> text, out ItemID id)
    {
        int n = text.Length;
        if (n >= 3 && n <= 11 && text[n - 2] == (byte)'_' && IsDigit(text[n - 1]) && (text[0] != (byte)'0' || n == 3))
        {
            long number = 0;
            bool plain = true;
            for (int i = 0; i < n - 2 && plain; i++)
            {
                if (IsDigit(text[i])) number = number * 10 + (text[i] - '0');
                else plain = false;
            }
            if (plain && number <= int.MaxValue)
            {
                id = new ItemID((int)number, (ItemRarity)(text[n - 1] - '0'));
                return true;
            }
        }
        id = default;
        return false;
    }

    private static bool IsDigit(byte b) => b >= (byte)'0' && b <= (byte)'9';

    public override void Write(Utf8JsonWriter writer, ItemData value, JsonSerializerOptions options)
    {
        Span<byte> buffer = stackalloc byte[RawJson.ItemBound];
        var raw = new RawJson(buffer);
        raw.Item(value);
        writer.WriteRawValue(raw.Written, skipInputValidation: true);
    }

    /// <summary>The same document token by token (kept as the reference form the raw one must match).</summary>
    internal static void WriteTokens(Utf8JsonWriter writer, ItemData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(Id);
        Ids.Write(writer, value.Id, options);
        writer.WriteNumber(PlacedOnSurface, (int)value.PlacedOnSurface);
        writer.WritePropertyName(Position);
        Vectors.Write(writer, value.Position, options);
        writer.WritePropertyName(Rotation);
        Rotations.Write(writer, value.Rotation, options);
        writer.WriteEndObject();
    }
}

/// <summary>
/// Save form of <see cref="CellData"/>: "Position", "SurfaceType", "Items" (pairs of "Key" and
/// "Value"), "IsOuterCorner", "IsInnerCorner". A null "Items" reads as an empty list.
/// </summary>
public sealed class CellDataConverter : JsonConverter<CellData>
{
    private static readonly JsonEncodedText Position = JsonEncodedText.Encode("Position"), SurfaceType = JsonEncodedText.Encode("SurfaceType"),
        Items = JsonEncodedText.Encode("Items"), Key = JsonEncodedText.Encode("Key"), Value = JsonEncodedText.Encode("Value"),
        IsOuterCorner = JsonEncodedText.Encode("IsOuterCorner"), IsInnerCorner = JsonEncodedText.Encode("IsInnerCorner");

    private static readonly ItemDataConverter ItemConverter = new();
    internal static readonly List<KeyValuePair<Entities.SurfaceType, ItemData>> NoItems = new();

    public override CellData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a cell object, got {reader.TokenType}.");
        var cell = new CellData();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.ValueTextEquals("Position"u8)) { reader.Read(); cell.Position = ItemDataConverter.Vectors.Read(ref reader, typeof(SerializableVector3), options); }
            else if (reader.ValueTextEquals("SurfaceType"u8)) { reader.Read(); cell.SurfaceType = (Entities.SurfaceType)reader.GetInt32(); }
            else if (reader.ValueTextEquals("Items"u8)) { reader.Read(); ReadItems(ref reader, cell, options); }
            else if (reader.ValueTextEquals("IsOuterCorner"u8)) { reader.Read(); cell.IsOuterCorner = reader.GetBoolean(); }
            else if (reader.ValueTextEquals("IsInnerCorner"u8)) { reader.Read(); cell.IsInnerCorner = reader.GetBoolean(); }
            else { reader.Read(); reader.Skip(); }
        }
        return cell;
    }

    private static void ReadItems(ref Utf8JsonReader reader, CellData cell, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected the cell's item list, got {reader.TokenType}.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a {{\"Key\", \"Value\"}} pair, got {reader.TokenType}.");
            var key = Entities.SurfaceType.Nan;
            ItemData value = null!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                bool isKey = reader.ValueTextEquals("Key"u8), isValue = !isKey && reader.ValueTextEquals("Value"u8);
                reader.Read();
                if (isKey) key = (Entities.SurfaceType)reader.GetInt32();
                else if (isValue) value = reader.TokenType == JsonTokenType.Null ? null! : ItemConverter.Read(ref reader, typeof(ItemData), options);
                else reader.Skip();
            }
            cell.Items.Add(new(key, value));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Write(Utf8JsonWriter writer, CellData value, JsonSerializerOptions options)
    {
        // perf: a cell and its items go to the writer as one raw value composed on the stack
        // (one writer call instead of about twenty per item); a cell with very many items, which
        // would not fit, goes token by token.
        int items = value.ItemsIfMade?.Count ?? 0;
        if (items <= RawJson.MaxItemsPerCell)
        {
            Span<byte> buffer = stackalloc byte[RawJson.CellBound(items)];
            var raw = new RawJson(buffer);
            raw.Cell(value);
            writer.WriteRawValue(raw.Written, skipInputValidation: true);
            return;
        }
        WriteTokens(writer, value, options);
    }

    /// <summary>The same document token by token (kept as the reference form the raw one must match).</summary>
    internal static void WriteTokens(Utf8JsonWriter writer, CellData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(Position);
        ItemDataConverter.Vectors.Write(writer, value.Position, options);
        writer.WriteNumber(SurfaceType, (int)value.SurfaceType);
        writer.WritePropertyName(Items);
        if (value.ItemsSetToNull) writer.WriteNullValue();
        else
        {
            writer.WriteStartArray();
            foreach (var (key, item) in value.ItemsIfMade ?? NoItems)
            {
                writer.WriteStartObject();
                writer.WriteNumber(Key, (int)key);
                writer.WritePropertyName(Value);
                if (item == null) writer.WriteNullValue();
                else ItemDataConverter.WriteTokens(writer, item, options);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteBoolean(IsOuterCorner, value.IsOuterCorner);
        writer.WriteBoolean(IsInnerCorner, value.IsInnerCorner);
        writer.WriteEndObject();
    }
}

/// <summary>
/// Composes the save form of cells and items straight into bytes. Everything written is digits,
/// signs, fixed member names and item ids, so nothing needs escaping.
/// </summary>
// perf: the save's hot loops are compiled fully optimised at once, so the first save after
// loading is not run on slow first-tier code.
internal ref struct RawJson
{
    // Fixed text of an item is about 100 bytes, plus 7 floats, an id and two small integers.
    public const int ItemBound = 128 + 7 * ShortestFloatConverter.MaxUtf8Length + 2 * 24 + 24;
    public const int MaxItemsPerCell = 16;

    public static int CellBound(int items) => 128 + 3 * ShortestFloatConverter.MaxUtf8Length + items * (ItemBound + 32);

    private readonly Span<byte> _buffer;
    private int _n;

    public RawJson(Span<byte> buffer)
    {
        _buffer = buffer;
        _n = 0;
    }

    public readonly ReadOnlySpan<byte> Written => _buffer[.._n];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cell(CellData cell)
    {
        Text("{\"Position\":"u8);
        Vector(cell.Position);
        Text(",\"SurfaceType\":"u8);
        Int((int)cell.SurfaceType);
        if (cell.ItemsSetToNull) Text(",\"Items\":null"u8);
        else
        {
            Text(",\"Items\":["u8);
            var items = cell.ItemsIfMade ?? CellDataConverter.NoItems;
            for (int i = 0; i < items.Count; i++)
            {
                var (key, item) = items[i];
                if (i > 0) Text(","u8);
                Text("{\"Key\":"u8);
                Int((int)key);
                Text(",\"Value\":"u8);
                if (item == null) Text("null"u8);
                else Item(item);
                Text("}"u8);
            }
            Text("]"u8);
        }
        Text(cell.IsOuterCorner ? ",\"IsOuterCorner\":true"u8 : ",\"IsOuterCorner\":false"u8);
        Text(cell.IsInnerCorner ? ",\"IsInnerCorner\":true}"u8 : ",\"IsInnerCorner\":false}"u8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Item(ItemData item)
    {
        Text("{\"Id\":\""u8);
        Int(item.Id.Number);
        Text("_"u8);
        Int((int)item.Id.Rarity);
        Text("\",\"PlacedOnSurface\":"u8);
        Int((int)item.PlacedOnSurface);
        Text(",\"Position\":"u8);
        Vector(item.Position);
        Text(",\"Rotation\":{\"x\":"u8);
        Float(item.Rotation.x);
        Text(",\"y\":"u8);
        Float(item.Rotation.y);
        Text(",\"z\":"u8);
        Float(item.Rotation.z);
        Text(",\"w\":"u8);
        Float(item.Rotation.w);
        Text("}}"u8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Vector(SerializableVector3 v)
    {
        Text("{\"x\":"u8);
        Float(v.x);
        Text(",\"y\":"u8);
        Float(v.y);
        Text(",\"z\":"u8);
        Float(v.z);
        Text("}"u8);
    }

    private void Text(ReadOnlySpan<byte> text)
    {
        text.CopyTo(_buffer[_n..]);
        _n += text.Length;
    }

    private void Int(int value)
    {
        value.TryFormat(_buffer[_n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        _n += written;
    }

    private void Float(float value) => _n += ShortestFloatConverter.FormatUtf8(value, _buffer[_n..]);
}
