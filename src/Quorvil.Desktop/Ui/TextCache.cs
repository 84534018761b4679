using System.Runtime.InteropServices;
using System.Text;

namespace Quorvil.Desktop.Ui;

/// <summary>
/// The UTF-8 bytes (NUL-terminated, in native memory) of each text the UI draws, kept while the text is
/// drawn, so a label costs no encoding per frame. Keyed by the string instance: a label keeps its string
/// until its value changes. Entries not used for <see cref="KeepFrames"/> frames are freed.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    public const int KeepFrames = 120;

    private sealed class Entry
    {
        public byte* Bytes;
        public int Length;
        public long LastUsed;
    }

    private readonly Dictionary<string, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The NUL-terminated UTF-8 form of <paramref name="text"/>.</summary>
    public sbyte* Get(string text)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            int n = Encoding.UTF8.GetByteCount(text);
            e = new Entry { Bytes = (byte*)NativeMemory.Alloc((nuint)n + 1), Length = n };
            Encoding.UTF8.GetBytes(text, new Span<byte>(e.Bytes, n));
            e.Bytes[n] = 0;
            _entries.Add(text, e);
        }
        e.LastUsed = _frame;
        return (sbyte*)e.Bytes;
    }

    /// <summary>Call once a frame: frees the texts that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (text, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) _stale.Add(text);
        foreach (var text in _stale)
        {
            NativeMemory.Free(_entries[text].Bytes);
            _entries.Remove(text);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) NativeMemory.Free(e.Bytes);
        _entries.Clear();
    }
}
