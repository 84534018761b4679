using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;

namespace Quorvil.Configs;

/// <summary>
/// Builds item meshes from the model definitions of content/models with the engine's mesh builder,
/// once per key. "key" is the whole model (its glowing parts included, a window's mask not);
/// "key#body", "key#glow" and "key#mask" are those parts alone (empty when the model has none).
/// </summary>
public sealed class ItemModelLibrary : IItemModelLibrary
{
    public const string BodySuffix = "#body", GlowSuffix = "#glow", MaskSuffix = "#mask";

    private readonly ItemModelSet _set;
    private readonly ILog _log;
    /// <summary>
    /// Entries go by the full key, so "lamp" and "lamp#glow" are held separately. Nothing is
    /// evicted, so repeated requests for a key share one Mesh instance.
    /// </summary>
    private readonly Dictionary<string, Mesh> _cache = new(StringComparer.Ordinal);
    private readonly MeshBuilder _builder = new();
    private Mesh? _fallback;

    public ItemModelLibrary(ItemModelSet set, ILog? log = null)
    {
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _log = log ?? NullLog.Instance;
    }

    /// <summary>Loads content/models/ under <paramref name="contentFolder"/>.</summary>
    public static ItemModelLibrary Load(string contentFolder, ILog? log = null) =>
        new(ItemModelLoader.LoadFolder(Path.Combine(contentFolder, ItemModelLoader.ModelsFolder)), log);

    /// <summary>
    /// The cast relies on the set holding a Dictionary, whose key collection implements
    /// IReadOnlyCollection; another dictionary type could make it throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => (IReadOnlyCollection<string>)_set.Models.Keys;

    /// <summary>
    /// A suffixed key also needs a part of that role: "lamp#mask" is false for a lamp without a
    /// mask, although GetMesh would return an empty mesh for it without logging.
    /// </summary>
    public bool HasModel(string modelKey)
    {
        if (string.IsNullOrEmpty(modelKey)) return false;
        var (name, role) = Split(modelKey);
        if (!_set.Models.TryGetValue(name, out var model)) return false;
        if (role == null) return true;
        foreach (var p in model.Parts) if (p.Role == role) return true;
        return false;
    }

    public Mesh GetMesh(string modelKey)
    {
        modelKey ??= "";
        if (_cache.TryGetValue(modelKey, out var cached)) return cached;
        var (name, role) = Split(modelKey);
        Mesh mesh;
        if (!_set.Models.TryGetValue(name, out var model))
        {
            _log.Error($"Item model \"{modelKey}\" not found; showing a stand-in box. Add the model to content/models or fix the catalogue's ItemTemplate.");
            mesh = Fallback();
        }
        else
        {
            mesh = Build(modelKey, model, role);
        }
        _cache[modelKey] = mesh;
        return mesh;
    }

    private Mesh Build(string key, ModelDefinition model, ModelPartRole? role)
    {
        // The builder is shared between builds, so the previous model's shapes must go first.
        _builder.Clear();
        foreach (var p in model.Parts)
        {
            bool wanted = role is { } r ? p.Role == r : p.Role != ModelPartRole.Mask;
            if (!wanted) continue;
            var colour = _set.TryResolveColour(p.Color, out var c) ? c : Rgba.Gray;
            var turn = p.Turn == Vec3.Zero ? Quat.Identity : Quat.Euler(p.Turn);
            switch (p.Shape)
            {
                case ModelShape.Box: _builder.AddBox(p.At, p.Size, turn, colour); break;
                case ModelShape.Cylinder: _builder.AddCylinder(p.At, p.Size, turn, colour, p.Segments > 0 ? p.Segments : 12); break;
                case ModelShape.Cone: _builder.AddCone(p.At, p.Size, turn, colour, p.Segments > 0 ? p.Segments : 12); break;
                case ModelShape.Pyramid: _builder.AddCone(p.At, p.Size, turn, colour, 4); break;
                // The second count is two thirds of Segments in integer arithmetic, at least 2: 16
                // gives 10, and 2 gives 2 instead of 1.
                case ModelShape.Sphere:
                    // Spheres take no turn of their own; a turned ellipsoid is rare enough to leave out.
                    _builder.AddSphere(p.At, p.Size, colour, p.Segments > 0 ? p.Segments : 12, p.Segments > 0 ? Math.Max(2, p.Segments * 2 / 3) : 8);
                    break;
                case ModelShape.Plane: _builder.AddPlane(p.At, new Vec2(p.Size.X, p.Size.Z), turn, colour); break;
                case ModelShape.Quad: _builder.AddQuad(p.At, new Vec2(p.Size.X, p.Size.Y), turn, colour); break;
            }
        }
        return _builder.Build(key);
    }

    /// <summary>
    /// Half a unit high and centred at y = 0.25, so the box stands on y = 0.
    /// </summary>
    private Mesh Fallback() =>
        _fallback ??= new MeshBuilder().AddBox(new Vec3(0, 0.25f, 0), new Vec3(0.5f, 0.5f, 0.5f), new Rgba(0.8f, 0.3f, 0.6f)).Build("Missing Model");

    /// <summary>
    /// "lamp#glow" gives ("lamp", Glow). "lamp#shade" comes back whole, and its lookup misses
    /// because the loader refuses model names containing '#'.
    /// </summary>
    private static (string Name, ModelPartRole? Role) Split(string key)
    {
        int hash = key.IndexOf('#', StringComparison.Ordinal);
        if (hash < 0) return (key, null);
        string name = key[..hash];
        ModelPartRole? role = key[hash..] switch
        {
            BodySuffix => ModelPartRole.Body,
            GlowSuffix => ModelPartRole.Glow,
            MaskSuffix => ModelPartRole.Mask,
            _ => null,
        };
        // An unknown role names no model.
        return role == null ? (key, null) : (name, role);
    }
}
