using Quorvil.Platform;

namespace Quorvil.Entities;

/// <summary>
/// The two ways a position becomes a grid position. They differ on purpose and each has its callers:
/// an item's own cell truncates (a wall panel stands 0.4 above its cell and must read back as that
/// cell), while cell lookups and footprints round to the nearest cell.
/// </summary>
public static class GridPosition
{
    /// <summary>An item's anchor and a cell record's stored position: each component truncated toward zero (2.9 → 2, −0.6 → 0).</summary>
    public static Vec3i Truncated(Vec3 p) => new((int)p.X, (int)p.Y, (int)p.Z);

    /// <summary>The cell a point lies in: each component rounded to the nearest whole number, halves to even (2.5 → 2, −1.5 → −2).</summary>
    public static Vec3i Rounded(Vec3 p) => Vec3i.RoundToInt(p);
}
