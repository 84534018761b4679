namespace Quorvil.Platform.Rendering;

/// <summary>
/// Names of the material properties the game and the host share, and their identifiers. An identifier
/// is interned once per name (look it up when a class is first used, not per frame). Aliases: "_Color"
/// is the same property as "_BaseColor" (the main colour), and "Color_5AE76947", the lamp shader's
/// glow, is the same property as "_EmissionColor".
/// </summary>
public static class ShaderProperty
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> NamesById = new();

    /// <summary>Main colour, multiplied with vertex colours and the texture.</summary>
    public const string BaseColor = "_BaseColor";
    /// <summary>Older name of the main colour; an alias of <see cref="BaseColor"/>.</summary>
    public const string Color = "_Color";
    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public const string EmissionColor = "_EmissionColor";
    /// <summary>The lamp shader's glow colour; an alias of <see cref="EmissionColor"/>.</summary>
    public const string LampEmissionColor = "Color_5AE76947";
    /// <summary>Sky: the colour at the bottom of the backdrop (the top colour is <see cref="BaseColor"/>).</summary>
    public const string SkyLowerColor = "Color_F4F7A85C";
    /// <summary>Sky: where between bottom (0) and top (1) the two colours meet.</summary>
    public const string SkyBalance = "Vector1_63C798E5";
    /// <summary>Sky: brightness multiplier of the backdrop.</summary>
    public const string SkyIntensity = "Vector1_F5DE340A";

    public static readonly int BaseColorId = ToId(BaseColor);
    public static readonly int EmissionColorId = ToId(EmissionColor);
    public static readonly int SkyLowerColorId = ToId(SkyLowerColor);
    public static readonly int SkyBalanceId = ToId(SkyBalance);
    public static readonly int SkyIntensityId = ToId(SkyIntensity);

    /// <summary>The identifier of a property name (the same name always gives the same number).</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name switch
        {
            Color => BaseColor,
            LampEmissionColor => EmissionColor,
            _ => name,
        };
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = NamesById.Count;
            NamesById.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The canonical name of an identifier, or "" when it was never made.</summary>
    public static string NameOf(int id)
    {
        lock (Gate) return (uint)id < (uint)NamesById.Count ? NamesById[id] : "";
    }
}
