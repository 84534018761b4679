/*
 * Turns a house into JSON and back, each converter handling one level of nesting and handing the
 * next level down: the house walks its grid and calls the cell converter, which walks its item
 * pairs and calls the item converter, which leaves ids, vectors and rotations to converters of
 * their own. These inner calls go straight to shared static instances, not through the serializer,
 * so each caller must deal with a JSON null before calling. Every Read starts on the first token
 * of its value and must stop on its last one, or the caller's loop loses its place. Member names
 * stand both in the encoded fields and in the reading code, so the two must change together.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Configs;
using Quorvil.Entities;

namespace Quorvil.Misc;

// perf: a house is hundreds of cells and items and the whole file is rewritten on every balance
// change; these two records are written straight to the writer with pre-encoded names (the same
// members, order and forms the serializer would give them). Reading follows the serializer's rules:
// missing members keep their defaults, unknown ones are skipped, a wrong kind of value is an error.

/// <summary>Save form of <see cref="HouseData"/>: "Name", then "WorldGrid" as nested arrays [x][slot][y] (null allowed at every level).</summary>
public sealed class HouseDataConverter : JsonConverter<HouseData>
{
    /// <summary>
    /// Escaped and encoded once per process, so writing a name costs only a copy. Read compares
    /// with its own string literals, not with these.
    /// </summary>
    private static readonly JsonEncodedText Name = JsonEncodedText.Encode("Name"), WorldGrid = JsonEncodedText.Encode("WorldGrid");
    private static readonly CellDataConverter Cells = new();

    /// <summary>
    /// Enters on the opening brace and returns on the matching closing one, which the serializer
    /// checks after a custom converter. Members may come in any order; if one is repeated, the last
    /// value wins.
    /// </summary>
    public override HouseData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a house object, got {reader.TokenType}.");
        var house = new HouseData();
        // Each pass begins on a member name and must end on the last token of that member's value,
        // so that this Read lands on the next name or on the closing brace.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "Name": house.Name = reader.TokenType == JsonTokenType.Null ? null! : reader.GetString()!; break;
                case "WorldGrid": house.WorldGrid = ReadGrid(ref reader, options); break;
                // For an object or array, Skip moves to its closing token; for a plain value it
                // stays put. Either way the loop can go on.
                default: reader.Skip(); break;
            }
        }
        return house;
    }

    /// <summary>
    /// Builds jagged arrays, so columns and slots may differ in length. For example,
    /// [[[null],[]],null] gives two columns: the first has two slots, one holding a single null
    /// cell and one empty, and the second column is null.
    /// </summary>
    private static CellData[][][] ReadGrid(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null!;
        var columns = new List<CellData[][]>();
        // The slot and level lists are reused as buffers for the whole grid. ToArray copies their
        // content out, so clearing them later leaves finished columns and slots untouched.
        var slots = new List<CellData[]>();
        var levels = new List<CellData>();
        ExpectArray(ref reader, "the house's columns");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) { columns.Add(null!); continue; }
            ExpectArray(ref reader, "a column of slots");
            // Without this, a column would begin with the slots of the one before it.
            slots.Clear();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null) { slots.Add(null!); continue; }
                ExpectArray(ref reader, "a slot of levels");
                levels.Clear();
                // The null test has to come first, because the cell converter accepts nothing but
                // an opening brace. It returns on the cell's closing brace, and the next Read
                // moves on from there.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    levels.Add(reader.TokenType == JsonTokenType.Null ? null! : Cells.Read(ref reader, typeof(CellData), options));
                slots.Add(levels.ToArray());
            }
            columns.Add(slots.ToArray());
        }
        return columns.ToArray();
    }

    /// <summary>
    /// Only checks the current token and does not advance, so the caller's next Read gives the
    /// first element or the end of the array.
    /// </summary>
    private static void ExpectArray(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected {what} as an array, got {reader.TokenType}.");
    }

    /// <summary>
    /// Null and empty stay distinct at each level of the grid: a null array is written as null, an
    /// empty one as [], and ReadGrid restores both as they were.
    /// </summary>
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

    /// <summary>
    /// Vectors also serves the cell converter, so cell and item positions share one saved form.
    /// </summary>
    internal static readonly ItemIdConverter Ids = new();
    internal static readonly SerializableVector3Converter Vectors = new();
    internal static readonly SerializableQuaternionConverter Rotations = new();

    /// <summary>
    /// A JSON null throws here, which is why ReadItems tests for it before calling. A member absent
    /// from the file keeps what the ItemData constructor gave it.
    /// </summary>
    public override ItemData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an item object, got {reader.TokenType}.");
        var item = new ItemData();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "Id": item.Id = Ids.Read(ref reader, typeof(ItemID), options); break;
                // Saved as the enum's number, so renaming a surface leaves old saves readable,
                // while renumbering one changes what they mean.
                case "PlacedOnSurface": item.PlacedOnSurface = (SurfaceType)reader.GetInt32(); break;
                case "Position": item.Position = Vectors.Read(ref reader, typeof(SerializableVector3), options); break;
                case "Rotation": item.Rotation = Rotations.Read(ref reader, typeof(SerializableQuaternion), options); break;
                default: reader.Skip(); break;
            }
        }
        return item;
    }

    public override void Write(Utf8JsonWriter writer, ItemData value, JsonSerializerOptions options)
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

    public override CellData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a cell object, got {reader.TokenType}.");
        var cell = new CellData();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "Position": cell.Position = ItemDataConverter.Vectors.Read(ref reader, typeof(SerializableVector3), options); break;
                case "SurfaceType": cell.SurfaceType = (Entities.SurfaceType)reader.GetInt32(); break;
                // Adds to the list the new cell already holds instead of replacing it, so a
                // missing "Items" leaves that list as constructed.
                case "Items": ReadItems(ref reader, cell.Items, options); break;
                case "IsOuterCorner": cell.IsOuterCorner = reader.GetBoolean(); break;
                case "IsInnerCorner": cell.IsInnerCorner = reader.GetBoolean(); break;
                default: reader.Skip(); break;
            }
        }
        return cell;
    }

    /// <summary>
    /// Keeps the pairs in file order and allows the same key more than once, since they go into a
    /// list and not a dictionary.
    /// </summary>
    private static void ReadItems(ref Utf8JsonReader reader, List<KeyValuePair<Entities.SurfaceType, ItemData>> items, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected the cell's item list, got {reader.TokenType}.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a {{\"Key\", \"Value\"}} pair, got {reader.TokenType}.");
            // Both are reset for each pair, so nothing carries over from the previous one: {} adds
            // (Nan, null). The enum is qualified because plain SurfaceType in this expression
            // would mean the encoded name field above.
            var key = Entities.SurfaceType.Nan;
            ItemData value = null!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (name == "Key") key = (Entities.SurfaceType)reader.GetInt32();
                else if (name == "Value") value = reader.TokenType == JsonTokenType.Null ? null! : ItemConverter.Read(ref reader, typeof(ItemData), options);
                else reader.Skip();
            }
            items.Add(new(key, value));
        }
    }

    public override void Write(Utf8JsonWriter writer, CellData value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(Position);
        ItemDataConverter.Vectors.Write(writer, value.Position, options);
        writer.WriteNumber(SurfaceType, (int)value.SurfaceType);
        writer.WritePropertyName(Items);
        // A null list does not survive a round trip: it is written as null, and ReadItems then
        // leaves the new cell's own list in place.
        if (value.Items == null) writer.WriteNullValue();
        else
        {
            writer.WriteStartArray();
            // A pair with key number 2 and no item becomes {"Key":2,"Value":null}; the pair itself
            // is kept, so the count and order are the same after loading.
            foreach (var (key, item) in value.Items)
            {
                writer.WriteStartObject();
                writer.WriteNumber(Key, (int)key);
                writer.WritePropertyName(Value);
                if (item == null) writer.WriteNullValue();
                else ItemConverter.Write(writer, item, options);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteBoolean(IsOuterCorner, value.IsOuterCorner);
        writer.WriteBoolean(IsInnerCorner, value.IsInnerCorner);
        writer.WriteEndObject();
    }
}
