using Quorvil.Platform.Logging;
using Raylib_cs;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// Textures by name: the procedural pictures and the pictures rendered from item models. Pictures
/// the UI draws live in a shared atlas (<see cref="PictureAtlas"/>), so consecutive ones batch into one
/// draw call; a picture the 3D pass asks for gets a texture of its own. Owns every texture it holds
/// and unloads them when disposed (or when a name is replaced).
/// </summary>
internal sealed unsafe class PictureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PictureAtlas.Slot> _slots = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private PictureAtlas? _atlas;
    private bool _atlasTried;

    public PictureLibrary(ILog log) { _log = log; }

    /// <summary>False keeps every picture in its own texture, as before the atlas (a benchmark setting; set before the first picture).</summary>
    public bool UseAtlas { get; set; } = true;

    /// <summary>The atlas, made on first use (it needs the window's context); null when switched off or unsupported.</summary>
    public PictureAtlas? Atlas
    {
        get
        {
            if (_atlasTried || !UseAtlas) return _atlas;
            _atlasTried = true;
            _atlas = PictureAtlas.TryCreate();
            if (_atlas == null) _log.Info("The graphics driver cannot copy between textures (OpenGL 4.3); UI pictures keep a texture each");
            return _atlas;
        }
    }

    // Painted pictures not on the GPU yet: each is uploaded the first time it is asked for, so
    // start-up does not wait for pictures the first screen does not show.
    // perf: kept as the bytes they are uploaded from, a quarter of a painter's float buffer.
    private readonly Dictionary<string, Painted> _pending = new(StringComparer.Ordinal);

    // Pictures asked for and not made yet (item pictures are made a few per frame).
    private readonly HashSet<string> _coming = new(StringComparer.Ordinal);

    // Pictures kept elsewhere (the picture cache) until they are first drawn: each loads its texture, or
    // gives null when it cannot (it is then on its way again or missing).
    private readonly Dictionary<string, Func<Texture2D?>> _deferred = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            int n = _textures.Count + _pending.Count + _deferred.Count;
            foreach (var name in _slots.Keys) if (!_textures.ContainsKey(name)) n++;
            return n;
        }
    }

    /// <summary>Pictures held in the atlas.</summary>
    public int InAtlas => _slots.Count;

    /// <summary>Pictures not on the GPU yet (painted ones and ones kept in the cache), loaded when first asked for.</summary>
    public int WaitingCount => _pending.Count + _deferred.Count;

    /// <summary>Notes that a picture of this name is on its way (drawn as nothing until then, not as a missing one).</summary>
    public void MarkComing(string name) { if (!_textures.ContainsKey(name) && !_slots.ContainsKey(name)) _coming.Add(name); }

    /// <summary>The picture is on its way and not here yet.</summary>
    public bool IsComing(string name) => _coming.Count > 0 && _coming.Contains(name);

    /// <summary>The picture will not come after all (it could not be made).</summary>
    public void NotComing(string name) => _coming.Remove(name);

    /// <summary>The picture as a texture of its own (for the 3D pass, which may tile or wrap it).</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        if (name == null) { texture = default; return false; }
        if (_textures.TryGetValue(name, out texture)) return true;
        if (_pending.Remove(name, out var painted))
        {
            texture = UploadOwn(painted);
            _textures[name] = texture;
            return true;
        }
        if (_slots.TryGetValue(name, out var slot))
        {
            // Drawn by the UI and the 3D pass alike: the 3D pass gets a copy of its own.
            texture = _atlas!.Extract(slot);
            _textures[name] = texture;
            return true;
        }
        if (_deferred.Count > 0 && _deferred.Remove(name, out var load) && load() is { } loaded)
        {
            Set(name, loaded); // into the atlas where it fits, which frees the loaded texture
            return TryGet(name, out texture);
        }
        return false;
    }

    /// <summary>Where the UI draws the picture from: its place in the atlas, or its own texture.</summary>
    public bool TryGetRegion(string? name, out PictureRegion region)
    {
        region = default;
        if (name == null) return false;
        if (_slots.TryGetValue(name, out var slot)) { region = _atlas!.Region(slot); return true; }
        if (_textures.TryGetValue(name, out var texture)) { region = new PictureRegion(texture, 0, 0, texture.Width, texture.Height); return true; }
        if (_pending.Remove(name, out var painted))
        {
            if (Atlas is { } atlas && atlas.TryAdd(painted.Bytes, painted.Width, painted.Height, out slot))
            {
                _slots[name] = slot;
                region = atlas.Region(slot);
                return true;
            }
            texture = UploadOwn(painted);
            _textures[name] = texture;
            region = new PictureRegion(texture, 0, 0, texture.Width, texture.Height);
            return true;
        }
        if (_deferred.Count > 0 && _deferred.Remove(name, out var load) && load() is { } loaded)
        {
            Set(name, loaded); // into the atlas where it fits
            return TryGetRegion(name, out region);
        }
        return false;
    }

    public IEnumerable<string> Names => _textures.Keys.Union(_slots.Keys).Concat(_pending.Keys).Concat(_deferred.Keys);

    /// <summary>
    /// Names a picture that <paramref name="load"/> makes when it is first asked for (replacing any
    /// texture of that name): it counts as here, not as coming.
    /// </summary>
    public void Defer(string name, Func<Texture2D?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        _pending.Remove(name);
        _coming.Remove(name);
        if (_textures.Remove(name, out var old)) Raylib.UnloadTexture(old);
        if (_slots.Remove(name, out var oldSlot)) _atlas!.Release(oldSlot);
        _deferred[name] = load;
    }

    /// <summary>Uploads a painted picture under <paramref name="name"/>.</summary>
    public void Add(string name, Painter painter) => Set(name, UploadOwn(Painted.Of(painter)));

    private static Texture2D UploadOwn(Painted painted)
    {
        fixed (byte* data = painted.Bytes)
        {
            var image = new Image { Data = data, Width = painted.Width, Height = painted.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// Takes ownership of <paramref name="texture"/> (RGBA8) under <paramref name="name"/>, unloading a
    /// picture it replaces. A picture small enough goes into the atlas and its own texture is unloaded
    /// at once, so no picture is held twice.
    /// </summary>
    public void Set(string name, Texture2D texture)
    {
        _pending.Remove(name);
        _deferred.Remove(name);
        _coming.Remove(name);
        if (_textures.Remove(name, out var old) && old.Id != texture.Id) Raylib.UnloadTexture(old);
        if (_slots.Remove(name, out var oldSlot)) _atlas!.Release(oldSlot);
        if (texture.Format == PixelFormat.UncompressedR8G8B8A8 && Atlas is { } atlas && atlas.TryAdd(texture, out var slot))
        {
            _slots[name] = slot;
            Raylib.UnloadTexture(texture);
            return;
        }
        _textures[name] = texture;
    }

    /// <summary>
    /// Starts painting every procedural picture on worker threads (pure CPU work, no GPU), so it runs
    /// while the window opens. <see cref="UploadProcedural"/> collects the result.
    /// </summary>
    public static Task<(string Name, Painted? Picture, Exception? Error)[]> PaintProceduralAsync() =>
        Task.Run(() =>
        {
            var all = ProceduralPictures.All().ToArray();
            var result = new (string, Painted?, Exception?)[all.Length];
            Parallel.For(0, all.Length, i =>
            {
                try { result[i] = (all[i].Name, Painted.Of(all[i].Paint()), null); }
                catch (Exception e) { result[i] = (all[i].Name, null, e); }
            });
            return result;
        });

    /// <summary>
    /// Takes the painted pictures (on the window's thread; each goes to the GPU on first use);
    /// <paramref name="progress"/> gets (done, total) after each, for the loading bar. A picture that
    /// failed to paint is logged and left out.
    /// </summary>
    public void UploadProcedural(Task<(string Name, Painted? Picture, Exception? Error)[]> painting, Action<int, int>? progress = null)
    {
        // The window thread waits here only if painting is still going.
        var all = painting.GetAwaiter().GetResult();
        for (int i = 0; i < all.Length; i++)
        {
            var (name, picture, error) = all[i];
            if (picture != null) { if (!_textures.ContainsKey(name) && !_slots.ContainsKey(name)) _pending[name] = picture; }
            else _log.Exception(error!, $"Painting the picture '{name}' failed");
            progress?.Invoke(i + 1, all.Length);
        }
    }

    /// <summary>Paints and uploads every procedural picture at once.</summary>
    public void PaintProcedural(Action<int, int>? progress = null) => UploadProcedural(PaintProceduralAsync(), progress);

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _slots.Clear();
        _atlas?.Dispose();
        _atlas = null;
    }
}

/// <summary>A painted picture as the RGBA bytes it is uploaded from.</summary>
internal sealed record Painted(byte[] Bytes, int Width, int Height)
{
    public static Painted Of(Painter painter) => new(painter.ToBytes(), painter.Width, painter.Height);
}
