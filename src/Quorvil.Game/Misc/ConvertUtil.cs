using System.Text;
using Quorvil.Platform;

namespace Quorvil.Misc;

/// <summary>Small conversions shared by the grid and the screens.</summary>
public static class ConvertUtil
{
    /// <summary>World position to grid position: each component rounded, halves to even (2.5 → 2, −1.5 → −2).</summary>
    public static Vec3i ToVector3Int(Vec3 v) => Entities.GridPosition.Rounded(v);

    /// <summary>"LivingRoom" → "Living Room": a space before every upper-case letter but the first character.</summary>
    public static string AddSpacesBetweenUpper(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length + 4);
        for (int i = 0; i < text.Length; i++)
        {
            if (i > 0 && char.IsUpper(text[i])) sb.Append(' ');
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
