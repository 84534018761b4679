using Quorvil.Controllers;
using Quorvil.Platform;

namespace Quorvil.Configs;

/// <summary>
/// One row of the sky table: the look reached at the end of its segment of the day. The segment starts
/// where the previous row's ends (the first one at midnight) and ends at <see cref="EndHour"/>.
/// </summary>
public sealed class SkyViewConfig
{
    public TimeOfDay TimeOfDay;

    /// <summary>Hour (0–24) at which the segment ends; the last row ends at 24.</summary>
    public int EndHour;

    public Rgba SkyLowerColor = Rgba.White;

    /// <summary>The scene's ambient horizon colour.</summary>
    public Rgba AmbientColor = Rgba.Gray;

    /// <summary>Where the sky's two colours meet.</summary>
    public float SkyBalance = 1f;

    /// <summary>Brightness of the sky backdrop.</summary>
    public float Intensity = 1f;

    public float DirectionalLightIntensity = 1f;

    /// <summary>Segment progress (0 to 1) to blend weight.</summary>
    public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
}

/// <summary>The sky file: the table and the settings of the sky bodies, stars and clouds.</summary>
public sealed class SkyConfig
{
    /// <summary>Rows from the earliest segment to the latest: night, morning, day, evening.</summary>
    public List<SkyViewConfig> Rows = new();

    /// <summary>The backdrop's top colour (the table drives the lower colour, balance and intensity).</summary>
    public Rgba SkyUpperColor = new(0.33f, 0.55f, 0.85f);

    /// <summary>Colour and direction of the main light.</summary>
    public Rgba LightColor = new(1f, 0.96f, 0.9f);
    public Vec3 LightAngles = new(50f, 30f, 0f);

    /// <summary>Ambient from above and below; the table drives the horizon.</summary>
    public Rgba AmbientSkyColor = new(0.55f, 0.6f, 0.7f);
    public Rgba AmbientGroundColor = new(0.3f, 0.28f, 0.26f);

    public float SkyBodiesRotationSpeed = 5f;
    public int StarsStartSpawnTime = 20;
    public int StarsStopSpawnTime = 4;
    public float StarsSpawnRate = 0.5f;

    public Rgba SunColor = new(1f, 0.85f, 0.45f);
    public Rgba MoonColor = new(0.9f, 0.92f, 1f);
    public Rgba StarColor = new(1f, 1f, 0.95f);
    public Rgba CloudColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>How many cloud emitters drift across the sky.</summary>
    public int CloudLayers = 2;
}
