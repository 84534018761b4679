/*
 * Keeps the setup that the test scenes share in one place: camera, sun, sky with ambient light,
 * and single mesh objects. Each helper creates its objects in the engine it is given and returns
 * the component or material, so a scene can adjust the result, as the night scene does with the
 * sun's colour. Nothing is stored here between calls.
 */
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Desktop.TestScenes;

/// <summary>Helpers that build the host's test scenes from engine objects.</summary>
internal static class SceneKit
{
    /// <summary>The house camera: orthographic, looking down at the origin from the front-left at a fixed angle.</summary>
    public static Camera HouseCamera(Engine engine, float size = 5f, float distance = 20f)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var rotation = Quat.Euler(35f, 45f, 0f);
        go.Transform.Rotation = rotation;
        // Stepping back from the origin along the view direction keeps the origin in the middle of
        // the picture. At the default 20 the camera stands about 11.5 high (20 × sin 35°). Being
        // orthographic, distance does not change apparent size, but the scene must stay between
        // the clip planes set below.
        go.Transform.Position = Vec3.Zero - rotation * Vec3.Forward * distance;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        return cam;
    }

    public static Light Sun(Engine engine, float intensity = 1f)
    {
        var go = new GameObject(engine, "Directional Light");
        go.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Rgba(1f, 0.96f, 0.9f);
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A day sky: pale at the horizon, blue at the top.</summary>
    public static Material DaySky(Engine engine) =>
        Sky(engine, Rgba.Hex("#2F6FD6"), Rgba.Hex("#BFE3FF"), 0.8f,
            new Rgba(0.45f, 0.5f, 0.6f), new Rgba(0.4f, 0.4f, 0.42f), new Rgba(0.25f, 0.22f, 0.2f));

    /// <summary>A sky backdrop and the three ambient colours that go with it.</summary>
    public static Material Sky(Engine engine, Rgba upper, Rgba lower, float balance, Rgba ambientSky, Rgba ambientEquator, Rgba ambientGround)
    {
        var sky = new Material("Sky", ShaderKind.Sky) { Color = upper };
        sky.SetColor(ShaderProperty.SkyLowerColor, lower);
        sky.SetFloat(ShaderProperty.SkyBalance, balance);
        sky.SetFloat(ShaderProperty.SkyIntensity, 1f);
        // The settings belong to the engine, so a later call replaces the sky and all three
        // ambient colours together.
        var settings = RenderSettings.Of(engine);
        settings.Skybox = sky;
        settings.AmbientSkyColor = ambientSky;
        settings.AmbientEquatorColor = ambientEquator;
        settings.AmbientGroundColor = ambientGround;
        return sky;
    }

    public static MeshRenderer MeshObject(Engine engine, string name, Mesh mesh, Material material, Vec3 position, GameObject? parent = null)
    {
        var go = new GameObject(engine, name, parent?.Transform);
        go.Layer = Layers.House;
        // Local to the parent, or a world position when there is none.
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
