namespace Quorvil.Platform.Device;

/// <summary>Uniform random numbers. Game code draws only from this, so a run can be seeded and replayed.</summary>
public interface IRandom
{
    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="maxInclusive"/>], both ends included.</summary>
    float Range(float min, float maxInclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }
}

/// <summary>The random source: seeded for tests and replays, or from a fresh seed.</summary>
public sealed class SeededRandom : IRandom
{
    // Value is one of 2^24 + 1 evenly spaced steps, so 1 itself can be drawn and each step is exact in a float.
    private const int Steps = 1 << 24;

    private readonly System.Random _random;

    /// <summary>A source that draws the same numbers for the same seed.</summary>
    public SeededRandom(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030 // this is the random service
        _random = new System.Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>A source with a seed of its own (<see cref="Seed"/> tells it, to replay the run).</summary>
    public SeededRandom() : this(System.Random.Shared.Next()) { }

    public int Seed { get; }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float maxInclusive)
    {
        float t = Value;
        float v = min + (maxInclusive - min) * t;
        // Rounding must not step outside the range.
        float lo = MathF.Min(min, maxInclusive), hi = MathF.Max(min, maxInclusive);
        return v < lo ? lo : v > hi ? hi : v;
    }

    public float Value => (float)(_random.Next(0, Steps + 1) / (double)Steps);
}
