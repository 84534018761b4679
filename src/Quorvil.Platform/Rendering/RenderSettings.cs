using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Rendering;

/// <summary>How the ambient light is given.</summary>
public enum AmbientMode
{
    /// <summary>One colour, <see cref="RenderSettings.AmbientLight"/>.</summary>
    Flat,
    /// <summary>Sky, horizon (equator) and ground colours blended by the surface's facing.</summary>
    Trilight,
}

/// <summary>The scene's lighting environment, one per engine: ambient colours, the sky material, fog.</summary>
public sealed class RenderSettings
{
    private RenderSettings() { }

    public static RenderSettings Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.TryGetSystem<RenderSettings>();
        if (existing != null) return existing;
        var settings = new RenderSettings();
        engine.SetSystem(settings);
        return settings;
    }

    /// <summary>The engine's settings, installed on first use.</summary>
    public static RenderSettings Of(Engine engine) => engine.TryGetSystem<RenderSettings>() ?? Install(engine);

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    /// <summary>Ambient from above (trilight).</summary>
    public Rgba AmbientSkyColor { get; set; } = new(0.55f, 0.6f, 0.7f);

    /// <summary>Ambient from the horizon (trilight); the day and night cycle drives this one.</summary>
    public Rgba AmbientEquatorColor { get; set; } = new(0.4f, 0.4f, 0.42f);

    /// <summary>Ambient from below (trilight).</summary>
    public Rgba AmbientGroundColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The flat ambient colour; the same value as <see cref="AmbientSkyColor"/>.</summary>
    public Rgba AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }

    /// <summary>Multiplies every ambient colour.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The backdrop material (shader kind <see cref="ShaderKind.Sky"/>), or null for the camera's clear colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The game uses no fog; kept so the host has one place to ask.</summary>
    public bool Fog { get; set; }
}
