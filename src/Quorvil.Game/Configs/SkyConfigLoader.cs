/*
 * Reads the sky settings and returns them only once Check has passed. Check walks the rows in
 * order, carrying the previous end hour along, so that the segments join without gaps or overlaps
 * from midnight to 24, then tests the ranges of the star, rotation and cloud settings. The first
 * broken rule throws.
 */
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>Reads content/sky.json and checks that its table covers the whole day.</summary>
public static class SkyConfigLoader
{
    public const string SkyFile = "sky.json";

    /// <exception cref="ContentException">The file is missing, malformed, or its table leaves hours uncovered.</exception>
    public static SkyConfig Load(string path)
    {
        var config = ContentJson.Read<SkyConfig>(path);
        Check(config, path);
        return config;
    }

    internal static void Check(SkyConfig config, string path)
    {
        if (config.Rows == null || config.Rows.Count == 0)
            throw new ContentException(path, "at $.Rows", "the sky table needs at least one row.");
        // Midnight is the first segment's start, so a first row ending at 0 is refused as empty.
        // End hours 6, 12, 18, 24 pass; 6, 6 fails at the second row.
        int previous = 0;
        for (int i = 0; i < config.Rows.Count; i++)
        {
            var row = config.Rows[i] ?? throw new ContentException(path, $"at $.Rows[{i}]", "a row is null.");
            if (row.EndHour <= previous || row.EndHour > 24)
                throw new ContentException(path, $"at $.Rows[{i}]", $"EndHour {row.EndHour} must be later than the previous row's ({previous}) and at most 24.");
            if (row.Curve == null) throw new ContentException(path, $"at $.Rows[{i}]", "the row needs a Curve.");
            previous = row.EndHour;
        }
        if (previous != 24)
            throw new ContentException(path, "at $.Rows", $"the last row ends at {previous}; it must end at 24 so every hour has a look.");
        // The order of the two hours is free: the defaults, 20 and 4, span midnight.
        if (config.StarsStartSpawnTime is < 0 or > 24 || config.StarsStopSpawnTime is < 0 or > 24)
            throw new ContentException(path, "at $", "the star hours must lie between 0 and 24.");
        // Written as a negated comparison so that NaN is refused along with negative values.
        if (!(config.StarsSpawnRate >= 0) || !(config.SkyBodiesRotationSpeed >= 0))
            throw new ContentException(path, "at $", "the star rate and the sky bodies' speed must be 0 or more.");
        if (config.CloudLayers is < 0 or > 8)
            throw new ContentException(path, "at $.CloudLayers", "CloudLayers must lie between 0 and 8.");
    }
}
