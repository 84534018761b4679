using System.Globalization;

namespace Quorvil.Entities;

/// <summary>A typed amount of money: coins (<see cref="Hardness.Soft"/>) or gems (<see cref="Hardness.Hard"/>).</summary>
public struct Currency : IEquatable<Currency>
{
    public enum Hardness
    {
        Soft = 0,
        Hard = 1,
    }

    public Hardness Type;
    public long Value;

    public Currency(long value, Hardness type)
    {
        Value = value;
        Type = type;
    }

    public Currency(int value, Hardness type) : this((long)value, type) { }

    /// <summary>The amount without its type.</summary>
    public static implicit operator long(Currency c) => c.Value;

    /// <summary>A bare number is an amount of coins; gems are always built explicitly.</summary>
    public static implicit operator Currency(long value) => new(value, Hardness.Soft);

    public static Currency FromInt64(long value) => value;
    public readonly long ToInt64() => Value;

    /// <summary>
    /// The amount as every label shows it: grouped digits up to 999,999 (negatives included), then
    /// whole millions with "M" up to 999,999,999, then whole billions with "B"; halves round away
    /// from zero (1,500,000 → 2M).
    /// </summary>
    public override readonly string ToString() => Format(Value);

    /// <summary>The text form of <paramref name="value"/>, see <see cref="ToString"/>.</summary>
    public static string Format(long value)
    {
        if (value <= 999_999) return value.ToString("#,##0", CultureInfo.InvariantCulture);
        if (value <= 999_999_999) return Rounded(value, 1_000_000).ToString("#,##0", CultureInfo.InvariantCulture) + "M";
        return Rounded(value, 1_000_000_000).ToString("#,##0", CultureInfo.InvariantCulture) + "B";
    }

    // Integer division with halves away from zero; value is positive here, and no sum can overflow.
    private static long Rounded(long value, long unit) => value / unit + (value % unit >= unit / 2 ? 1 : 0);

    public readonly bool Equals(Currency other) => Type == other.Type && Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is Currency c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine((int)Type, Value);
    public static bool operator ==(Currency a, Currency b) => a.Equals(b);
    public static bool operator !=(Currency a, Currency b) => !a.Equals(b);
}
