namespace Quorvil.Platform.Rendering;

/// <summary>Which of the host's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the lights and the ambient colour: furniture, floors, walls.</summary>
    Lit,
    /// <summary>Main colour times vertex colour, no lighting.</summary>
    Unlit,
    /// <summary>The backdrop: a vertical blend of <see cref="ShaderProperty.SkyLowerColor"/> into the main colour.</summary>
    Sky,
    /// <summary>Flat pictures (the placement grid).</summary>
    Sprite,
    /// <summary>Particles and trails, blended additively over the scene.</summary>
    Particle,
}

/// <summary>
/// How a surface looks: a shader kind and named colour and number properties. Plain data: the host
/// reads it when drawing and re-reads its uniforms when <see cref="Version"/> changes. A material is a
/// shared asset; a renderer's <see cref="MeshRenderer.Material"/> gives a private copy instead.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, Rgba> _colors = new();
    private readonly Dictionary<int, float> _floats = new();

    /// <summary>
    /// A material with the properties its shader has: a white main colour; lit ones a black emission
    /// colour; the sky a white lower colour, balance 0.5 and intensity 1.
    /// </summary>
    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name ?? "Material";
        Shader = shader;
        _colors[ShaderProperty.BaseColorId] = Rgba.White;
        if (shader == ShaderKind.Lit) _colors[ShaderProperty.EmissionColorId] = Rgba.Black;
        if (shader == ShaderKind.Sky)
        {
            _colors[ShaderProperty.SkyLowerColorId] = Rgba.White;
            _floats[ShaderProperty.SkyBalanceId] = 0.5f;
            _floats[ShaderProperty.SkyIntensityId] = 1f;
        }
    }

    /// <summary>A copy of <paramref name="source"/> with all its properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        TextureKey = source.TextureKey;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public ShaderKind Shader { get; }

    /// <summary>A picture the host resolves by key and multiplies in, or null for none.</summary>
    public string? TextureKey
    {
        get => _textureKey;
        set { if (_textureKey != value) { _textureKey = value; Version++; } }
    }

    private string? _textureKey;

    /// <summary>Bumped on every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer this material is a private instance of, or null for a shared asset.</summary>
    internal object? InstanceOwner { get; set; }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Rgba Color { get => GetColor(ShaderProperty.BaseColorId); set => SetColor(ShaderProperty.BaseColorId, value); }

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));
    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id);

    public void SetColor(string name, Rgba value) => SetColor(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Rgba value)
    {
        if (_colors.TryGetValue(id, out var old) && old == value) return;
        _colors[id] = value;
        Version++;
    }

    /// <summary>The colour property, or clear (0, 0, 0, 0) when the material has none of that name.</summary>
    public Rgba GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Rgba GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Rgba.Clear;

    public bool TryGetColor(int id, out Rgba value) => _colors.TryGetValue(id, out value);

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value)
    {
        if (_floats.TryGetValue(id, out var old) && old.Equals(value)) return;
        _floats[id] = value;
        Version++;
    }

    /// <summary>The number property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public override string ToString() => $"{Name} ({Shader})";
}
