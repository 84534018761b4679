/*
 * Turns the bytes of a valid save into a damaged copy, with all choices drawn from one seeded
 * Random. Mutate picks one to three kinds of damage and passes the bytes through Apply for each,
 * so later steps work on the result of earlier ones. Apply changes raw bytes for some kinds; for
 * the others it parses a node tree, lists its values with Collect, changes one or more and writes
 * the tree back with Write. Since every draw moves the same Random on, a case can be replayed only
 * by repeating the calls before it from the same seed.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvil.Game.Tests.Core.Fuzz;

/// <summary>The ways the fuzzer damages a real save.</summary>
public enum SaveMutation
{
    ByteFlip,
    Truncate,
    RemoveKey,
    DuplicateKey,
    TypeSwap,
    HugeNumber,
    NegativeNumber,
    DeepNesting,
    InvalidUtf8,
    NaNString,
    RaggedGrid,
    NullGrid,
    UnknownId,
    RenameHouse,
}

/// <summary>Damages real saves in the ways a failing disk, a text editor or a careless hand does, from a seed, so every case can be replayed.</summary>
public sealed class SaveMutator
{
    /// <summary>
    /// The draw depends on the number and order of the enum's members, so adding or moving one
    /// changes the cases that existing seeds produce.
    /// </summary>
    private static readonly SaveMutation[] All = Enum.GetValues<SaveMutation>();
    /// <summary>
    /// Ids are written as number_rarity. The list mixes well-formed ids with broken ones, and
    /// 2147483648 is one more than an int can hold.
    /// </summary>
    private static readonly string[] OddIds = { "999_4", "17_9", "1_", "_1", "abc", "", "1_0_0", "-3_1", "2147483648_1", " 1_0" };
    private static readonly string[] OddNames = { "", " ", "Nowhere", "cottage", "House\u0000", "\u4E2D\u6587", new string('x', 300) };
    private static readonly string[] NaNs = { "NaN", "Infinity", "-Infinity", "nan", "1e5" };

    private readonly Random _random;

    public SaveMutator(int seed) => _random = new Random(seed);

    /// <summary>A damaged copy of <paramref name="seed"/> (one to three mutations), and what was done.</summary>
    public (byte[] Bytes, string What) Mutate(byte[] seed)
    {
        byte[] bytes = seed;
        var done = new List<string>();
        // Next(3) gives 0 to 2, so 1 to 3 steps are tried.
        int count = 1 + _random.Next(3);
        for (int i = 0; i < count; i++)
        {
            var kind = All[_random.Next(All.Length)];
            byte[]? next;
            // A document damaged by an earlier step may no longer make a node tree (a key twice).
            try { next = Apply(kind, bytes); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException) { next = null; }
            // A step that finds nothing to damage is left out of the description and the bytes
            // stay as they were, but the numbers it drew are used up all the same.
            if (next == null) continue;
            bytes = next;
            done.Add(kind.ToString());
        }
        return (bytes, string.Join("+", done));
    }

    /// <summary>
    /// Returns null when this kind of damage does not fit the document, for instance when it does
    /// not parse or has no numbers to change. The input array is never written to, so the caller's
    /// seeds stay intact.
    /// </summary>
    private byte[]? Apply(SaveMutation kind, byte[] bytes)
    {
        switch (kind)
        {
            case SaveMutation.ByteFlip:
            {
                // The copy protects the seed, which the tests use again for later cases.
                var copy = (byte[])bytes.Clone();
                if (copy.Length == 0) return null;
                // Flips one bit in each of 1 to 3 randomly chosen bytes. Flipping bit 2 turns 0x41
                // into 0x45, for example, so A becomes E.
                for (int n = 1 + _random.Next(3); n > 0; n--) copy[_random.Next(copy.Length)] ^= (byte)(1 << _random.Next(8));
                return copy;
            }
            case SaveMutation.Truncate:
                // Next leaves out its upper bound, so the result is always shorter: 10 bytes
                // become 0 to 9.
                return bytes.Length == 0 ? null : bytes[.._random.Next(bytes.Length)];
            case SaveMutation.InvalidUtf8:
            {
                // Inside a string, where a parser must look at the bytes.
                int quote = FindRandom(bytes, (byte)'"');
                if (quote < 0) return null;
                byte[][] bad = { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 } };
                var insert = bad[_random.Next(bad.Length)];
                return [.. bytes[..(quote + 1)], .. insert, .. bytes[(quote + 1)..]];
            }
        }

        // The remaining kinds need a tree. Bytes that an earlier step made unparsable end here
        // with null.
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
        if (root == null) return null;
        // A slot is a place that holds a value: its parent, its key (a string in an object, an int
        // in an array) and the value, which may be null. The root has no parent and so no slot,
        // which means it is never replaced itself.
        var slots = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        Collect(root, slots);
        if (slots.Count == 0) return null;
        // These stay null except for DuplicateKey, which only marks the entry here and leaves the
        // doubling to Write.
        string? duplicate = null;
        JsonObject? duplicateIn = null;

        switch (kind)
        {
            case SaveMutation.RemoveKey:
            {
                var objects = slots.Where(s => s.Parent is JsonObject).ToList();
                if (objects.Count == 0) return null;
                var (parent, key, _) = objects[_random.Next(objects.Count)];
                ((JsonObject)parent).Remove((string)key);
                break;
            }
            case SaveMutation.DuplicateKey:
            {
                var objects = slots.Where(s => s.Parent is JsonObject).ToList();
                if (objects.Count == 0) return null;
                var chosen = objects[_random.Next(objects.Count)];
                duplicateIn = (JsonObject)chosen.Parent;
                duplicate = (string)chosen.Key;
                break;
            }
            case SaveMutation.TypeSwap:
            {
                var (parent, key, value) = slots[_random.Next(slots.Count)];
                // The nodes are new and have no parent, so any of them can be put into the tree
                // directly. The draw ignores the old type, so a number may also become another
                // number.
                JsonNode?[] others = { JsonValue.Create("x"), JsonValue.Create(1), JsonValue.Create(true), null, new JsonArray(), new JsonObject(), JsonValue.Create(0.5) };
                Set(parent, key, others[_random.Next(others.Length)]);
                break;
            }
            case SaveMutation.HugeNumber:
            case SaveMutation.NegativeNumber:
            case SaveMutation.NaNString:
            {
                // All three kinds replace an existing number, so the damage lands where the reader
                // expects one.
                var numbers = slots.Where(s => s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                if (numbers.Count == 0) return null;
                var (parent, key, _) = numbers[_random.Next(numbers.Count)];
                // The numbers are parsed from text so that values outside the range of the usual
                // types can be used: 1e39 is too large for a float, and 9223372036854775808 is one
                // more than a long can hold. The NaN kind puts in a string instead.
                JsonNode? replacement = kind switch
                {
                    SaveMutation.HugeNumber => JsonNode.Parse(new[] { "1e39", "9223372036854775807", "9223372036854775808", "1e308", "2147483648", "123456789012345678901234567890", "3.4028235E+38" }[_random.Next(7)]),
                    SaveMutation.NegativeNumber => JsonNode.Parse(new[] { "-1", "-2147483648", "-0.0", "-1e30", "-9223372036854775808", "-2000000000" }[_random.Next(6)]),
                    _ => JsonValue.Create(NaNs[_random.Next(NaNs.Length)]),
                };
                Set(parent, key, replacement);
                break;
            }
            case SaveMutation.DeepNesting:
            {
                var (parent, key, _) = slots[_random.Next(slots.Count)];
                // System.Text.Json reads 64 levels by default, so 70 goes just past that limit and
                // 3000 far past it.
                int depth = _random.Next(2) == 0 ? 70 : 3000;
                var text = new string('[', depth) + new string(']', depth);
                // Too deep for the node parser too: written into the text directly.
                string marker = "\"deep-" + _random.Next() + "\"";
                Set(parent, key, JsonValue.Create(marker.Trim('"')));
                return Encoding.UTF8.GetBytes(root.ToJsonString().Replace(marker, text, StringComparison.Ordinal));
            }
            case SaveMutation.RaggedGrid:
            case SaveMutation.NullGrid:
            {
                var grids = slots.Where(s => s.Key as string == "WorldGrid" && s.Value is JsonArray).ToList();
                if (grids.Count == 0) return null;
                var grid = (JsonArray)grids[_random.Next(grids.Count)].Value!;
                var arrays = new List<JsonArray> { grid };
                // Collects the grid, its columns and their slots as equal candidates: a grid of 4
                // by 4 slots gives 1 + 4 + 16 = 21 arrays. Nulls and other values left by earlier
                // steps are passed over.
                foreach (var col in grid) if (col is JsonArray c) { arrays.Add(c); foreach (var slot in c) if (slot is JsonArray sl) arrays.Add(sl); }
                var target = arrays[_random.Next(arrays.Count)];
                if (kind == SaveMutation.NullGrid)
                {
                    var chosen = grids[_random.Next(grids.Count)];
                    // In two of five draws, or when the chosen array is empty, the whole grid
                    // becomes null; otherwise one entry of the array does.
                    if (_random.Next(5) < 2 || target.Count == 0) Set(chosen.Parent, "WorldGrid", null);
                    else target[_random.Next(target.Count)] = null;
                }
                else if (target.Count > 0)
                {
                    switch (_random.Next(3))
                    {
                        case 0: target.RemoveAt(_random.Next(target.Count)); break;
                        // A node can have only one parent, so the repeated entry has to be a deep
                        // copy.
                        case 1: target.Add(target[_random.Next(target.Count)]?.DeepClone()); break;
                        default: target.Clear(); break;
                    }
                }
                break;
            }
            case SaveMutation.UnknownId:
            {
                var ids = slots.Where(s => s.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String && (s.Key as string == "Id") ).ToList();
                // Finds the entries directly inside the object stored as OwnedInventoryItems. Item
                // ids are the keys there, so they have to be found by the parent and not by a key
                // name as the Id values are.
                var keys = slots.Where(s => s.Parent is JsonObject o && o.Parent is JsonObject p && p.ContainsKey("OwnedInventoryItems") && ReferenceEquals(p["OwnedInventoryItems"], o)).ToList();
                string odd = OddIds[_random.Next(OddIds.Length)];
                if (keys.Count > 0 && _random.Next(2) == 0)
                {
                    var (parent, key, value) = keys[_random.Next(keys.Count)];
                    var obj = (JsonObject)parent;
                    // Removing the entry first frees its value from its parent, so the same node
                    // can be stored under the new key. If the odd id is already a key, the entry
                    // is simply dropped.
                    obj.Remove((string)key);
                    if (!obj.ContainsKey(odd)) obj[odd] = value;
                }
                else if (ids.Count > 0)
                {
                    var (parent, key, _) = ids[_random.Next(ids.Count)];
                    Set(parent, key, JsonValue.Create(odd));
                }
                else return null;
                break;
            }
            case SaveMutation.RenameHouse:
            {
                var names = slots.Where(s => (string?)(s.Key as string) is "Name" or "CurrentHouseName").ToList();
                if (names.Count == 0 || root is not JsonObject top) return null;
                // Taken before anything is renamed, so the last case below copies a name that was
                // really in the document.
                var existing = names.Select(n => n.Value?.ToString()).Where(n => n != null).ToList();
                string odd = OddNames[_random.Next(OddNames.Length)];
                switch (_random.Next(3))
                {
                    case 0:
                    {
                        // The shown house and the name that points at it, renamed together.
                        string? current = top["CurrentHouseName"]?.ToString();
                        // The list was made earlier, so changing the tree while going through it
                        // is fine. Where no current name is set, the null names are the ones that
                        // match.
                        foreach (var (parent, key, value) in names)
                            if (value?.ToString() == current) Set(parent, key, JsonValue.Create(odd));
                        // Set even if no slot matched, so the key is also added where it was
                        // missing.
                        top["CurrentHouseName"] = odd;
                        break;
                    }
                    case 1:
                    {
                        var (parent, key, _) = names[_random.Next(names.Count)];
                        Set(parent, key, JsonValue.Create(odd));
                        break;
                    }
                    default:
                    {
                        // Copies one existing name over another, which can give two houses the
                        // same name or point the current name at a different house. If both draws
                        // give the same name, nothing changes.
                        var (parent, key, _) = names[_random.Next(names.Count)];
                        if (existing.Count == 0) return null;
                        Set(parent, key, JsonValue.Create(existing[_random.Next(existing.Count)]));
                        break;
                    }
                }
                break;
            }
        }
        return Write(root, duplicateIn, duplicate);
    }

    /// <summary>
    /// Tries 50 random positions so that the hits spread over the document, then falls back to the
    /// first occurrence. Returns -1 when the value is absent or the array is empty.
    /// </summary>
    private int FindRandom(byte[] bytes, byte value)
    {
        for (int tries = 0; tries < 50 && bytes.Length > 0; tries++)
        {
            int i = _random.Next(bytes.Length);
            if (bytes[i] == value) return i;
        }
        return Array.IndexOf(bytes, value);
    }

    /// <summary>
    /// Lists a value before the values inside it, in document order, and that fixed order is what
    /// makes a seeded index pick the same slot again. Going through an object that has a key twice
    /// throws, which Mutate catches.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, object, JsonNode?)> slots)
    {
        if (node is JsonObject o)
            foreach (var (key, value) in o)
            {
                slots.Add((o, key, value));
                if (value != null) Collect(value, slots);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                slots.Add((a, i, a[i]));
                if (a[i] != null) Collect(a[i]!, slots);
            }
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        // A node that already sits in a tree cannot be added a second time, so it is copied first;
        // a new node is used as it is.
        if (value?.Parent != null) value = value.DeepClone();
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    // A node tree has no room for a key twice, so the text is written by hand for that case.
    private static byte[] Write(JsonNode root, JsonObject? duplicateIn, string? duplicate)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, since it holds back output until it is
        // flushed. It writes without indentation, so damage made through the tree also removes the
        // save's line breaks.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            WriteNode(w, root, duplicateIn, duplicate);
        return buffer.ToArray();
    }

    private static void WriteNode(Utf8JsonWriter w, JsonNode? node, JsonObject? duplicateIn, string? duplicate)
    {
        switch (node)
        {
            case null: w.WriteNullValue(); break;
            case JsonObject o:
                w.WriteStartObject();
                foreach (var (key, value) in o)
                {
                    w.WritePropertyName(key);
                    WriteNode(w, value, duplicateIn, duplicate);
                    // The object is compared by reference, because other objects in the save may
                    // have the same key. Only the marked one gets its entry twice, one right after
                    // the other with equal values.
                    if (ReferenceEquals(o, duplicateIn) && key == duplicate)
                    {
                        w.WritePropertyName(key);
                        WriteNode(w, value, duplicateIn, duplicate);
                    }
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var item in a) WriteNode(w, item, duplicateIn, duplicate);
                w.WriteEndArray();
                break;
            default:
                node.WriteTo(w);
                break;
        }
    }
}
