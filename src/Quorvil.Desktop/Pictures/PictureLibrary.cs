using Quorvil.Platform.Logging;
using Raylib_cs;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// Textures by name: the procedural pictures and the pictures rendered from item models. Owns every
/// texture it holds and unloads them when disposed (or when a name is replaced).
/// </summary>
internal sealed unsafe class PictureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public PictureLibrary(ILog log) { _log = log; }

    public int Count => _textures.Count;

    public bool TryGet(string? name, out Texture2D texture)
    {
        if (name != null && _textures.TryGetValue(name, out texture)) return true;
        texture = default;
        return false;
    }

    public IEnumerable<string> Names => _textures.Keys;

    /// <summary>Uploads a painted picture under <paramref name="name"/>.</summary>
    public Texture2D Add(string name, Painter painter)
    {
        byte[] bytes = painter.ToBytes();
        fixed (byte* data = bytes)
        {
            var image = new Image { Data = data, Width = painter.Width, Height = painter.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Set(name, texture);
            return texture;
        }
    }

    /// <summary>Takes ownership of <paramref name="texture"/> under <paramref name="name"/>, unloading a texture it replaces.</summary>
    public void Set(string name, Texture2D texture)
    {
        if (_textures.Remove(name, out var old) && old.Id != texture.Id) Raylib.UnloadTexture(old);
        _textures[name] = texture;
    }

    /// <summary>
    /// Paints every procedural picture; <paramref name="progress"/> gets (done, total) after each, for
    /// the loading bar.
    /// </summary>
    public void PaintProcedural(Action<int, int>? progress = null)
    {
        var all = ProceduralPictures.All().ToList();
        for (int i = 0; i < all.Count; i++)
        {
            try { Add(all[i].Name, all[i].Paint()); }
            catch (Exception e) { _log.Exception(e, $"Painting the picture '{all[i].Name}' failed"); }
            progress?.Invoke(i + 1, all.Count);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
