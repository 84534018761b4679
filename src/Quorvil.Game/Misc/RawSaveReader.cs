using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Quorvil.Configs;
using Quorvil.Entities;

namespace Quorvil.Misc;

/// <summary>
/// Reads a save written in the game's own form, streaming it through one pooled buffer: the houses,
/// which are nearly all of a big save, are matched byte for byte against the text
/// <see cref="RawJson"/> and the token writers compose, and everything else of the record goes
/// through the serializer with "null" in the houses' place. Anything else — other spacing, member
/// order, escapes, nulls, a second "Houses", damage of any kind — makes it give up (null), and the
/// caller reads the file the general way, which gives the same record or the same error as before.
/// </summary>
// perf: a save of 100 big houses is 18 million tokens; the general reader spends about 9 ns on each
// before any record is made, and the file, read whole, is one large-object array that costs a gen-2
// collection. Matching the known text cell by cell costs a fraction of that, in a buffer of 1 MiB.
internal sealed class RawSaveReader
{
    /// <summary>The buffer's first size: the stream is read in reads of about this size.</summary>
    public const int ChunkSize = 1 << 20;

    /// <summary>Bytes ahead of a cell before its text is matched: more than a cell of 16 items takes.</summary>
    public const int CellWindow = 16 * 1024;

    private readonly int _cellWindow;

    private readonly Stream _stream;
    private byte[] _buffer;
    private int _pos, _length;
    private bool _eof;

    // Reused for every house and cell; only the finished arrays and lists are kept.
    private readonly List<CellData[][]> _columns = new();
    private readonly List<CellData[]> _slots = new();
    private readonly List<CellData> _levels = new();
    private readonly List<KeyValuePair<SurfaceType, ItemData>> _items = new();

    private RawSaveReader(Stream stream, int chunkSize, int cellWindow)
    {
        _stream = stream;
        _buffer = ArrayPool<byte>.Shared.Rent(chunkSize);
        _cellWindow = cellWindow;
    }

    /// <summary>The record in <paramref name="stream"/> (read from its current position), or null when it is not in the game's own form.</summary>
    /// <param name="chunkSize">See <see cref="ChunkSize"/> (tests make it small, so cells cross refills).</param>
    /// <param name="cellWindow">See <see cref="CellWindow"/>.</param>
    /// <exception cref="IOException">The stream cannot be read.</exception>
    public static PlayerData? TryRead(Stream stream, int chunkSize = ChunkSize, int cellWindow = CellWindow)
    {
        var reader = new RawSaveReader(stream, chunkSize, cellWindow);
        try
        {
            return reader.Read();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(reader._buffer);
        }
    }

    private PlayerData? Read()
    {
        Fill();
        int housesAt = FindHouses();
        if (housesAt < 0) return null;
        var rest = new ArrayBufferWriter<byte>(housesAt + 8192);
        rest.Write(_buffer.AsSpan(0, housesAt));
        rest.Write("null"u8);
        _pos = housesAt + 1;
        var houses = ReadHouses();
        if (houses == null) return null;
        rest.Write(_buffer.AsSpan(_pos, _length - _pos));
        int n;
        if (!_eof)
            while ((n = _stream.Read(rest.GetSpan(16 * 1024))) > 0) rest.Advance(n);
        var record = ReadRest(rest.WrittenSpan);
        if (record == null) return null;
        record.Houses = houses;
        return record;
    }

    // The offset of the '[' of the root object's "Houses", or -1 when the document is not an
    // object with an array there. Everything before it stays in the buffer for the serializer.
    private int FindHouses()
    {
        var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = 64 });
        int consumed = 0;
        bool first = true, atValue = false;
        try
        {
            while (true)
            {
                var reader = new Utf8JsonReader(_buffer.AsSpan(consumed, _length - consumed), _eof, state);
                while (reader.Read())
                {
                    if (first)
                    {
                        if (reader.TokenType != JsonTokenType.StartObject) return -1;
                        first = false;
                    }
                    else if (atValue) return reader.TokenType == JsonTokenType.StartArray ? consumed + (int)reader.TokenStartIndex : -1;
                    else if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("Houses"u8)) atValue = true;
                    else if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0) return -1;
                }
                if (_eof) return -1;
                consumed += (int)reader.BytesConsumed;
                state = reader.CurrentState;
                if (_length == _buffer.Length) Grow(_buffer.Length * 2);
                Fill();
            }
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    // The record without its houses, as the serializer reads it, when "Houses" (spliced to null) is its only one.
    private static PlayerData? ReadRest(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            int houses = 0;
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                if (reader.ValueTextEquals("Houses"u8)) houses++;
                reader.Read();
                reader.Skip();
            }
            if (houses != 1) return null;
            return JsonSerializer.Deserialize(json, SaveJson.PlayerData);
        }
        catch (Exception)
        {
            // The general reading of the whole file reports it, exactly as before.
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private HouseData[]? ReadHouses()
    {
        var houses = new List<HouseData>();
        if (Literal("]"u8)) return houses.ToArray();
        while (true)
        {
            var house = ReadHouse();
            if (house == null) return null;
            houses.Add(house);
            int next = Separator();
            if (next == 0) return houses.ToArray();
            if (next < 0) return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private HouseData? ReadHouse()
    {
        if (!Literal("{\"Name\":\""u8)) return null;
        string? name = ReadName();
        if (name == null || !Literal(",\"WorldGrid\":["u8)) return null;
        _columns.Clear();
        if (!Literal("]"u8))
        {
            do
            {
                if (!Literal("["u8)) return null;
                _slots.Clear();
                if (!Literal("]"u8))
                {
                    int next;
                    do
                    {
                        if (!Literal("["u8)) return null;
                        _levels.Clear();
                        if (!Literal("]"u8))
                        {
                            int level;
                            do
                            {
                                var cell = ReadCell();
                                if (cell == null) return null;
                                _levels.Add(cell);
                            } while ((level = Separator()) > 0);
                            if (level < 0) return null;
                        }
                        _slots.Add(_levels.ToArray());
                    } while ((next = Separator()) > 0);
                    if (next < 0) return null;
                }
                _columns.Add(_slots.ToArray());
                int column = Separator();
                if (column < 0) return null;
                if (column == 0) break;
            } while (true);
        }
        if (!Literal("}"u8)) return null;
        return new HouseData { Name = name, WorldGrid = _columns.ToArray() };
    }

    // A house name without escapes or control characters, in valid UTF-8, up to its closing quote.
    private string? ReadName()
    {
        while (true)
        {
            var ahead = _buffer.AsSpan(_pos, _length - _pos);
            int end = ahead.IndexOf((byte)'"');
            if (end < 0)
            {
                if (_eof) return null;
                Ensure(2 * ahead.Length + 64);
                continue;
            }
            var text = ahead[..end];
            if (text.IndexOf((byte)'\\') >= 0 || text.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0 || !Utf8.IsValid(text)) return null;
            _pos += end + 1;
            return Encoding.UTF8.GetString(text);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CellData? ReadCell()
    {
        Ensure(_cellWindow);
        while (true)
        {
            var cursor = new Cursor(_buffer.AsSpan(_pos, _length - _pos));
            var cell = ParseCell(ref cursor);
            if (cell != null)
            {
                _pos += cursor.Index;
                return cell;
            }
            // A cell longer than the window: read on and match it again.
            if (!cursor.Short || _eof) return null;
            Ensure(2 * (_length - _pos) + _cellWindow);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CellData? ParseCell(ref Cursor c)
    {
        if (!c.Literal("{\"Position\":"u8) || !Vector(ref c, out var position) || !c.Literal(",\"SurfaceType\":"u8) || !c.Int(out int surface)
            || !c.Literal(",\"Items\":["u8)) return null;
        _items.Clear();
        if (!c.Literal("]"u8))
        {
            while (true)
            {
                if (!c.Literal("{\"Key\":"u8) || !c.Int(out int key) || !c.Literal(",\"Value\":{\"Id\":\""u8) || !c.Id(out var id)
                    || !c.Literal("\",\"PlacedOnSurface\":"u8) || !c.Int(out int placed) || !c.Literal(",\"Position\":"u8) || !Vector(ref c, out var at)
                    || !c.Literal(",\"Rotation\":{\"x\":"u8) || !c.Float(out float qx) || !c.Literal(",\"y\":"u8) || !c.Float(out float qy)
                    || !c.Literal(",\"z\":"u8) || !c.Float(out float qz) || !c.Literal(",\"w\":"u8) || !c.Float(out float qw) || !c.Literal("}}}"u8))
                    return null;
                _items.Add(new((SurfaceType)key, new ItemData
                {
                    Id = id, PlacedOnSurface = (SurfaceType)placed, Position = at, Rotation = new SerializableQuaternion(qx, qy, qz, qw),
                }));
                if (c.Literal(","u8)) continue;
                if (c.Literal("]"u8)) break;
                return null;
            }
        }
        if (!c.Literal(",\"IsOuterCorner\":"u8) || !c.Bool(out bool outer) || !c.Literal(",\"IsInnerCorner\":"u8) || !c.Bool(out bool inner)
            || !c.Literal("}"u8)) return null;
        var cell = new CellData { Position = position, SurfaceType = (SurfaceType)surface, IsOuterCorner = outer, IsInnerCorner = inner };
        // perf: an empty cell gets its list when first asked; the others exactly the room of their pieces.
        if (_items.Count > 0) cell.Items = new(_items);
        return cell;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Vector(ref Cursor c, out SerializableVector3 v)
    {
        v = default;
        return c.Literal("{\"x\":"u8) && c.Float(out v.x) && c.Literal(",\"y\":"u8) && c.Float(out v.y) && c.Literal(",\"z\":"u8) && c.Float(out v.z)
            && c.Literal("}"u8);
    }

    // 1 after ',', 0 after ']', -1 otherwise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Separator()
    {
        Ensure(1);
        if (_pos >= _length) return -1;
        byte b = _buffer[_pos];
        if (b == (byte)',') { _pos++; return 1; }
        if (b == (byte)']') { _pos++; return 0; }
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Literal(ReadOnlySpan<byte> text)
    {
        Ensure(text.Length);
        if (!_buffer.AsSpan(_pos, _length - _pos).StartsWith(text)) return false;
        _pos += text.Length;
        return true;
    }

    // At least `count` bytes from the cursor on, unless the stream ends first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Ensure(int count)
    {
        if (_length - _pos >= count || _eof) return;
        Buffer.BlockCopy(_buffer, _pos, _buffer, 0, _length - _pos);
        _length -= _pos;
        _pos = 0;
        if (count > _buffer.Length) Grow(Math.Max(count, _buffer.Length * 2));
        Fill();
    }

    private void Grow(int size)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        Buffer.BlockCopy(_buffer, 0, bigger, 0, _length);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    private void Fill()
    {
        while (_length < _buffer.Length)
        {
            int n = _stream.Read(_buffer, _length, _buffer.Length - _length);
            if (n == 0)
            {
                _eof = true;
                return;
            }
            _length += n;
        }
    }

    /// <summary>Matches the text of one cell; <see cref="Short"/> says a failure came from reaching the end of the bytes.</summary>
    private ref struct Cursor
    {
        private readonly ReadOnlySpan<byte> _s;

        public Cursor(ReadOnlySpan<byte> s)
        {
            _s = s;
            Index = 0;
            Short = false;
        }

        public int Index;
        public bool Short;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Literal(ReadOnlySpan<byte> text)
        {
            if (_s.Length - Index < text.Length)
            {
                Short = true;
                return false;
            }
            if (!_s.Slice(Index, text.Length).SequenceEqual(text)) return false;
            Index += text.Length;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Bool(out bool value)
        {
            value = true;
            if (Literal("true"u8)) return true;
            value = false;
            return Literal("false"u8);
        }

        // A JSON integer that fits 32 bits, as Utf8JsonReader.GetInt32 takes it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Int(out int value)
        {
            value = 0;
            if (!Number(out var t)) return false;
            int i = t[0] == (byte)'-' ? 1 : 0;
            if (t.Length == i || t.Length - i > 10 || (t[i] == (byte)'0' && t.Length - i > 1)) return false;
            long v = 0;
            for (; i < t.Length; i++)
            {
                int d = t[i] - '0';
                if ((uint)d > 9) return false;
                v = v * 10 + d;
            }
            if (t[0] == (byte)'-') v = -v;
            if (v < int.MinValue || v > int.MaxValue) return false;
            value = (int)v;
            return true;
        }

        // A float as the cell converters read it: whole values from the digits, any other JSON
        // number by the parser Utf8JsonReader.TryGetSingle uses, finite values only, so both give the same bits.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Float(out float value)
        {
            // perf: "-?digits.0" in one pass, exactly when FloatMembers.TryReadWhole would take the token.
            int i = Index;
            bool negative = i < _s.Length && _s[i] == (byte)'-';
            if (negative) i++;
            int first = i, whole = 0;
            while (i < _s.Length && i - first < 8 && (uint)(_s[i] - '0') <= 9) whole = whole * 10 + (_s[i++] - '0');
            int digits = i - first;
            if (digits >= 1 && digits <= 7 && (_s[first] != (byte)'0' || digits == 1) && i + 2 < _s.Length
                && _s[i] == (byte)'.' && _s[i + 1] == (byte)'0' && !IsNumberByte(_s[i + 2]))
            {
                value = negative ? -(float)whole : whole;
                Index = i + 2;
                return true;
            }
            value = 0;
            if (!Number(out var t)) return false;
            if (FloatMembers.TryReadWhole(t, out value)) return true;
            return IsJsonNumber(t) && Utf8Parser.TryParse(t, out value, out int used) && used == t.Length && float.IsFinite(value);
        }

        // -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool IsJsonNumber(ReadOnlySpan<byte> t)
        {
            int i = 0;
            if (i < t.Length && t[i] == (byte)'-') i++;
            if (i == t.Length) return false;
            if (t[i] == (byte)'0') i++;
            else if (!Digits(t, ref i)) return false;
            if (i < t.Length && t[i] == (byte)'.')
            {
                i++;
                if (!Digits(t, ref i)) return false;
            }
            if (i < t.Length && (t[i] == (byte)'e' || t[i] == (byte)'E'))
            {
                i++;
                if (i < t.Length && (t[i] == (byte)'+' || t[i] == (byte)'-')) i++;
                if (!Digits(t, ref i)) return false;
            }
            return i == t.Length;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool Digits(ReadOnlySpan<byte> t, ref int i)
        {
            int start = i;
            while (i < t.Length && (uint)(t[i] - '0') <= 9) i++;
            return i > start;
        }

        // The characters of a number token, up to the first one that cannot be in one.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Number(out ReadOnlySpan<byte> token)
        {
            int start = Index, i = Index;
            while (i < _s.Length && IsNumberByte(_s[i])) i++;
            token = _s[start..i];
            if (i == _s.Length)
            {
                Short = true;
                return false;
            }
            if (i == start) return false;
            Index = i;
            return true;
        }

        private static bool IsNumberByte(byte b) =>
            (uint)(b - '0') <= 9 || b == (byte)'-' || b == (byte)'+' || b == (byte)'.' || b == (byte)'e' || b == (byte)'E';

        // An item id in the game's form up to its closing quote (left for the next literal).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Id(out ItemID id)
        {
            id = default;
            var ahead = _s[Index..];
            int end = ahead[..Math.Min(ahead.Length, 12)].IndexOf((byte)'"');
            if (end < 0)
            {
                Short = ahead.Length < 12;
                return false;
            }
            if (!ItemDataConverter.TryParsePlainId(ahead[..end], out id)) return false;
            Index += end;
            return true;
        }
    }
}
