namespace Quorvil.Platform.Scene;

/// <summary>Named layers (up to 32). Physics ray casts and cameras filter by layer masks built from these.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int House = 8;
    public const int Items = 9;
    public const int Grid = 10;

    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[UI] = "UI";
        n[House] = "House";
        n[Items] = "Items";
        n[Grid] = "Grid";
        return n;
    }

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names throw, so a typo is found at once.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"There is no layer named '{n}'", nameof(names));
            mask |= 1 << l;
        }
        return mask;
    }
}
