using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Controllers;

/// <summary>
/// Builds the sky of the house scene from the sky file: the backdrop, the main light, the sun-and-moon
/// rig, the star field and the cloud layers, and the <see cref="DaytimeLightingController"/> wired to
/// them. The sky objects hang under the camera, far behind the house, so they stay in view while the
/// camera pans. Build it inside the scene's awake-deferring scope and inject the returned root, so the
/// controller gets its clock and random source before it is created.
/// </summary>
public static class SkyRig
{
    /// <summary>How far behind the camera's focus the sky objects hang.</summary>
    public const float SkyDepth = 60f;

    /// <summary>
    /// Radius of the sun's and moon's circle, and how far below the view's centre it turns: the body
    /// high in the sky stands in the upper sky of a portrait window (around noon, around midnight),
    /// and one below the horizon is out of sight.
    /// </summary>
    public const float SkyBodiesRadius = 9.5f, SkyBodiesPivot = -5f;

    /// <summary>Makes the sky under <paramref name="parent"/> (null: a scene root) and returns its controller.</summary>
    public static DaytimeLightingController Build(Engine engine, Transform camera, SkyConfig config, Transform? parent = null, bool testing = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(config);

        var root = new GameObject(engine, "Daytime Lighting", parent);
        var settings = RenderSettings.Of(engine);
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = config.AmbientSkyColor;
        settings.AmbientGroundColor = config.AmbientGroundColor;

        // Backdrop: drawn full-window by the host from its material.
        var sky = new GameObject(engine, "Sky", camera);
        sky.Transform.LocalPosition = new Vec3(0, 0, SkyDepth + 10f);
        sky.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().AddQuad(Vec3.Zero, new Vec2(1, 1), Quat.Identity, Rgba.White).Build("Sky Quad");
        var skyMaterial = new Material("Sky", ShaderKind.Sky) { Color = config.SkyUpperColor };
        var skyRenderer = sky.AddComponent<MeshRenderer>();
        skyRenderer.SharedMaterial = skyMaterial;
        settings.Skybox = skyMaterial;

        var lightObject = new GameObject(engine, "Main Light", root.Transform);
        lightObject.Transform.Rotation = Quat.Euler(config.LightAngles);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = config.LightColor;

        // Sun and moon on opposite ends of a circle in the view plane; the anchor's z turn moves them.
        var anchor = new GameObject(engine, "Sun And Moon", camera);
        // The pivot sits below the view, so the sun rides high at noon and sets out of sight at night.
        anchor.Transform.LocalPosition = new Vec3(0, SkyBodiesPivot, SkyDepth);
        AddBody(engine, anchor, "Sun", new Vec3(0, -SkyBodiesRadius, 0), SunPicture, config.SunColor);
        AddBody(engine, anchor, "Moon", new Vec3(0, SkyBodiesRadius, 0), MoonPicture, config.MoonColor);

        var stars = new GameObject(engine, "Stars", camera);
        stars.Transform.LocalPosition = new Vec3(0, 2.5f, SkyDepth - 2f);
        var starEmitter = stars.AddComponent<ParticleEmitter>();
        starEmitter.Shape = EmitterShape.Box;
        starEmitter.ShapeSize = new Vec3(9f, 8f, 0.1f);
        starEmitter.StartSpeed = 0f;
        starEmitter.StartLifetime = 90f;
        starEmitter.StartSize = 0.08f;
        starEmitter.StartColor = config.StarColor;
        starEmitter.EndColor = new Rgba(config.StarColor.R, config.StarColor.G, config.StarColor.B, 0f);
        starEmitter.RateOverTime = 0f; // by day the first pass leaves the stars as authored: none
        starEmitter.Seed = 20;

        var clouds = new List<ParticleEmitter>();
        for (int i = 0; i < config.CloudLayers; i++)
        {
            var layer = new GameObject(engine, "Clouds " + (i + 1), camera);
            // Each layer enters at the left edge and drifts right (the emitter's forward is the camera's right).
            layer.Transform.LocalPosition = new Vec3(-6f, 2.6f + i * 1.6f, SkyDepth - 4f - i);
            layer.Transform.LocalRotation = Quat.Euler(0, 90f, 0);
            var emitter = layer.AddComponent<ParticleEmitter>();
            emitter.Shape = EmitterShape.Box;
            emitter.ShapeSize = new Vec3(0.1f, 1.2f, 0.5f);
            emitter.StartSpeed = 0.25f + i * 0.08f;
            emitter.StartLifetime = 75f;
            emitter.StartSize = 1.8f - i * 0.3f;
            emitter.StartColor = config.CloudColor;
            emitter.EndColor = new Rgba(config.CloudColor.R, config.CloudColor.G, config.CloudColor.B, 0f);
            emitter.RateOverTime = 0.05f;
            emitter.Seed = 100 + i;
            // Several soft puffs each, laid over the sky rather than added to its light.
            emitter.TextureKey = CloudPictureKey;
            emitter.Additive = false;
            clouds.Add(emitter);
        }

        var controller = root.AddComponent<DaytimeLightingController>();
        controller.Testing = testing;
        controller.BackgroundRenderer = skyRenderer;
        controller.SkyViewConfigs = config.Rows;
        controller.GeneralLight = light;
        controller.Clouds = clouds;
        controller.SunAndMoonAnchor = anchor.Transform;
        controller.SkyBodiesRotationSpeed = config.SkyBodiesRotationSpeed;
        controller.Stars = starEmitter;
        controller.StarsStartSpawnTime = config.StarsStartSpawnTime;
        controller.StarsStopSpawnTime = config.StarsStopSpawnTime;
        controller.StarsSpawnRate = config.StarsSpawnRate;
        controller.PrewarmSeconds = 90f;
        return controller;
    }

    /// <summary>The host's picture of a cloud (several soft puffs, twice as wide as tall).</summary>
    public const string CloudPictureKey = "sky_cloud";

    // The sun's disc fills 0.41 of its picture (the rest is glow): 1.1 units across; the moon's 0.53: 0.9 units.
    private static readonly Sprite SunPicture = new("Sun", "sky_sun", new Vec2(128, 128), pixelsPerUnit: 128f / 2.7f);
    private static readonly Sprite MoonPicture = new("Moon", "sky_moon", new Vec2(128, 128), pixelsPerUnit: 128f / 1.7f);

    private static void AddBody(Engine engine, GameObject anchor, string name, Vec3 offset, Sprite picture, Rgba colour)
    {
        var body = new GameObject(engine, name, anchor.Transform);
        body.Transform.LocalPosition = offset;
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.Sprite = picture;
        sprite.Color = colour;
    }
}
