using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvil.Platform.Logging;

namespace Quorvil.Platform.Storage;

/// <summary>
/// The preferences store: small values (text, integers, floats) under text keys that outlive the
/// save file (the language, the tutorial step, the shop's offers...). A key holds one value of one kind.
/// </summary>
public interface IPreferences
{
    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not text).</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not an integer).</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);

    /// <summary>The number under <paramref name="key"/> (an integer reads as a float), or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);
    /// <summary>Stores a finite float.</summary>
    void SetFloat(string key, float value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the store to disk (atomically) if anything changed.</summary>
    void Save();
}

/// <summary>
/// Preferences kept in a JSON object file in the data folder ("preferences.json"): text values as JSON
/// strings, integers as whole numbers, floats always with a decimal point or exponent so the kind
/// survives the round trip. Every change is saved at once unless <see cref="AutoSave"/> is off. A
/// damaged file is logged (a warning naming the file and the problem), kept beside as
/// "preferences.json.damaged" (then "-2", "-3"… so no earlier copy is lost), and read as empty; damaged entries are skipped one by one.
/// </summary>
public sealed class PreferencesStore : IPreferences
{
    /// <summary>The file's name in the data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly IFileSystem _fs;
    private bool _dirty;

    /// <summary>
    /// Opens (reads) the preferences file at <paramref name="path"/>; a missing file is an empty store.
    /// Temporary files that a killed write left beside it are deleted first.
    /// </summary>
    public PreferencesStore(string path, ILog log, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _fs = fileSystem ?? LocalFileSystem.Instance;
        int stale = FileStore.RemoveStaleTemporaryFiles(Path, TimeSpan.FromSeconds(10), _fs);
        if (stale > 0) _log.Warning($"Removed {stale} unfinished preferences file(s) left by an interrupted write beside {Path}.");
        Load();
    }

    /// <summary>The store of the data folder.</summary>
    public PreferencesStore(DataFolder folder, ILog log, IFileSystem? fileSystem = null)
        : this((folder ?? throw new ArgumentNullException(nameof(folder))).File(DefaultFileName), log, fileSystem) { }

    public string Path { get; }

    /// <summary>Save after every change (the default), so nothing is lost when the game is killed.</summary>
    public bool AutoSave { get; set; } = true;

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(Check(key), out var v)) return defaultValue;
            return v switch { float f => f, int i => i, _ => defaultValue };
        }
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(SetFloat)} stores finite numbers only (key '{key}')");
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(Check(key));
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(Check(key))) return;
            _dirty = true;
        }
        if (AutoSave) Save();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0 && _fs.FileExists(Path)) return;
            _values.Clear();
            _dirty = true;
        }
        if (AutoSave) Save();
    }

    /// <summary>Writes the file if anything changed. A failed write is logged as an error and retried on the next save; it never throws.</summary>
    public void Save()
    {
        // One save at a time, so an older snapshot can never be renamed over a newer one.
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty) return;
                bytes = Serialize();
                _dirty = false;
            }
            try
            {
                FileStore.WriteAtomic(Path, bytes, _fs);
            }
            catch (Exception e)
            {
                // Whatever the disk answered, the old file is whole and the game goes on.
                lock (_gate) _dirty = true;
                _log.Error($"Could not save the preferences to {Path}: {e.Message}");
            }
        }
    }

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            Check(key);
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
        if (AutoSave) Save();
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                switch (_values[key])
                {
                    case string s: w.WriteString(key, s); break;
                    case int i: w.WriteNumber(key, i); break;
                    case float f:
                        // Always with a point or an exponent, so the value reads back as a float.
                        var text = f.ToString("R", CultureInfo.InvariantCulture);
                        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) text += ".0";
                        w.WritePropertyName(key);
                        w.WriteRawValue(text, skipInputValidation: true);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!_fs.FileExists(Path)) return;
            bytes = FileStore.ReadAllBytes(Path, _fs);
        }
        catch (Exception e)
        {
            _log.Warning($"Preferences file {Path} could not be read ({e.Message}); starting with empty preferences");
            return;
        }
        if (bytes.Length == 0)
        {
            _log.Warning($"Preferences file {Path} is empty; starting with empty preferences");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryRead(p.Value, out var value)) _values[p.Name] = value;
                else _log.Warning($"Preferences file {Path}: the value of '{p.Name}' is {Describe(p.Value)}, not text or a number; it was dropped");
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            string? kept = KeepDamaged();
            _log.Warning($"Preferences file {Path} is damaged ({e.Message}); starting with empty preferences" +
                (kept != null ? $", the damaged file is kept as {System.IO.Path.GetFileName(kept)}" : ""));
        }
    }

    private static bool TryRead(JsonElement e, out object value)
    {
        value = null!;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = e.GetString()!;
                return true;
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && e.TryGetInt32(out int i)) { value = i; return true; }
                if (e.TryGetDouble(out double d))
                {
                    float f = (float)d;
                    if (!float.IsFinite(f)) return false;
                    value = f;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static string Describe(JsonElement e)
    {
        var raw = e.ValueKind == JsonValueKind.Number ? e.GetRawText() : e.ValueKind.ToString().ToLowerInvariant();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    /// <summary>Copies the damaged file beside the store under a name not yet taken, so an earlier copy is never overwritten.</summary>
    private string? KeepDamaged()
    {
        try
        {
            string copy = Path + ".damaged";
            for (int n = 2; _fs.FileExists(copy); n++) copy = $"{Path}.damaged-{n}";
            FileStore.Copy(Path, copy, _fs);
            return copy;
        }
        catch (Exception e)
        {
            _log.Warning($"Could not keep a copy of the damaged preferences file: {e.Message}");
            return null;
        }
    }
}
