/*
 * Lights a small floor almost wholly by one lamp, so that emission, a point light, particles, a
 * sprite and a trail show against the dark. Boot builds all of it through SceneKit and plain
 * engine objects, and the nested Orbit component then moves the comet on each update. The lamp's
 * place, (-0.8, 0, 0.8), is written both in Boot and in Orbit, so moving the lamp means changing
 * both.
 */
using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;

namespace Quorvil.Desktop.TestScenes;

/// <summary>
/// The night look: a dark sky, a dim moon, a lamp that lights the floor around it and glows, stars
/// (particles), a placement grid square (a sprite) and a glowing trail circling the lamp.
/// </summary>
internal sealed class NightScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.Sky(engine, Rgba.Hex("#060A24"), Rgba.Hex("#3A2F6B"), 0.6f,
            new Rgba(0.10f, 0.11f, 0.2f), new Rgba(0.12f, 0.11f, 0.2f), new Rgba(0.05f, 0.05f, 0.08f));
        SceneKit.HouseCamera(engine, size: 4f);
        SceneKit.Sun(engine, 0.15f).Color = new Rgba(0.7f, 0.75f, 1f);

        var floor = new MeshBuilder().AddBox(new Vec3(0, -0.05f, 0), new Vec3(4, 0.1f, 4), Rgba.Hex("#C8A882")).Build("Floor");
        SceneKit.MeshObject(engine, "Floor", floor, new Material("Floor"), Vec3.Zero);
        // Both cylinders go into one mesh under one material, so the emission set below covers the
        // pole as well as the shade; only their vertex colours differ.
        var shade = new MeshBuilder().AddCylinder(new Vec3(0, 0.9f, 0), new Vec3(0.35f, 0.3f, 0.35f), Quat.Identity, Rgba.White)
            .AddCylinder(new Vec3(0, 0.4f, 0), new Vec3(0.06f, 0.8f, 0.06f), Quat.Identity, Rgba.Hex("#444444")).Build("Lamp");
        var glow = new Material("Lamp glow") { Color = Rgba.Hex("#FFE0A0") };
        glow.SetColor(ShaderProperty.EmissionColor, new Rgba(0.9f, 0.7f, 0.35f));
        var lamp = SceneKit.MeshObject(engine, "Lamp", shade, glow, new Vec3(-0.8f, 0, 0.8f));
        var bulb = new GameObject(engine, "Bulb", lamp.Transform);
        // Relative to the lamp, which puts the light inside the shade.
        bulb.Transform.LocalPosition = new Vec3(0, 0.9f, 0);
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Rgba(1f, 0.75f, 0.4f);
        light.Intensity = 2.2f;
        // From 0.9 up, a range of 2.6 reaches about 2.44 across the floor, so the far corner,
        // nearly 4 away, stays outside it.
        light.Range = 2.6f;

        // A green placement square flat on the floor.
        var grid = new GameObject(engine, "Grid cell");
        // Raised 0.01 above the floor's top, since two surfaces at the same depth would flicker.
        grid.Transform.Position = new Vec3(0.8f, 0.01f, -0.8f);
        grid.Transform.Rotation = Quat.Euler(90, 0, 0);
        var sprite = grid.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("cell", "card", new Vec2(128, 128), pixelsPerUnit: 128);
        sprite.Color = new Rgba(0.2f, 1f, 0.3f, 0.6f);

        var stars = new GameObject(engine, "Stars");
        stars.Transform.Position = new Vec3(0, 4, 4);
        var emitter = stars.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Box;
        emitter.ShapeSize = new Vec3(14, 6, 1);
        emitter.StartSpeed = 0;
        emitter.StartSize = 0.12f;
        emitter.StartLifetime = 30;
        emitter.RateOverTime = 0;
        emitter.Seed = 7;
        // Comes after the settings so the burst is made with them. With a rate of 0 these 80 are
        // the only stars emitted.
        emitter.Emit(80);

        var comet = new GameObject(engine, "Comet");
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 1.2f;
        trail.StartWidth = 0.12f;
        trail.StartColor = new Rgba(1f, 0.9f, 0.5f, 1f);
        trail.EndColor = new Rgba(1f, 0.5f, 0.2f, 0f);
        comet.AddComponent<Orbit>();
    }

    /// <summary>Circles its object round the lamp.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            // At 2.5 radians a second a lap takes about 2.5 seconds, so the trail's 1.2 covers
            // nearly half the circle.
            float t = Engine.Time.Time * 2.5f;
            Transform.Position = new Vec3(-0.8f + MathF.Cos(t) * 1.1f, 1.2f, 0.8f + MathF.Sin(t) * 1.1f);
        }
    }
}
