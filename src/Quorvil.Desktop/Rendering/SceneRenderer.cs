/*
 * Draws the registry's cameras into the current target. Draw refreshes the merged static meshes,
 * sorts the cameras and calls DrawCamera for each, which sets the lights, sorts renderers into an
 * opaque array and a transparent list, and then draws opaque meshes, sky, transparent meshes,
 * sprites, particles and trails in that order. The order matters, because what comes after the sky
 * writes no depth. The lists, the opaque array and _pass are scratch state refilled for each
 * camera, so none of this can be re-entered. For the first camera, the opaque part may come from a
 * kept picture instead of fresh draws. While Recording is set, the same draws are also passed to
 * the scene dump.
 */
using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Desktop.Pictures;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Quorvil.Platform.Rendering.Camera;
using EngineMaterial = Quorvil.Platform.Rendering.Material;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// The 3D pass: for each enabled camera (lowest depth first) the sky backdrop or clear colour, the
/// lit and unlit meshes, then sprites, particles and trails, with the frame's lights.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RenderRegistry _registry;
    private readonly RenderSettings _settings;
    private readonly PictureLibrary _pictures;
    private readonly ILog _log;
    /// <summary>
    /// The shaders load in the field initialisers, so raylib's window must be open before this
    /// class is constructed.
    /// </summary>
    private readonly LitPipeline _lit = new();
    private readonly SkyPipeline _sky = new();
    private readonly MeshCache _meshes;
    private readonly StaticBatcher _batcher = new();
    private readonly List<EngineCamera> _cameras = new();
    /// <summary>
    /// Filled in registry order and drawn in that order.
    /// </summary>
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<SpriteRenderer> _sprites = new();
    /// <summary>
    /// Grows by doubling and keeps its size between frames; only the first _opaqueCount entries
    /// belong to the current camera.
    /// </summary>
    private OpaqueDraw[] _opaque = new OpaqueDraw[64];
    private int _opaqueCount;
    /// <summary>
    /// Describes the opaque pass for the kept picture. SetLights fills in the lights, and
    /// DrawOpaque adds the size, camera and clear colour just before the comparison.
    /// </summary>
    private PassState _pass;
    private readonly StillPicture _still;
    private readonly Vector3[] _pointPositions = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] _pointRanges = new float[ShaderSources.MaxPointLights];
    private readonly Texture2D _particleTexture;
    private static readonly int LampEmissionId = ShaderProperty.ToId(ShaderProperty.LampEmissionColor);

    public SceneRenderer(RenderRegistry registry, RenderSettings settings, PictureLibrary pictures, ILog log)
    {
        _registry = registry;
        _settings = settings;
        _pictures = pictures;
        _log = log;
        _meshes = new MeshCache(log);
        _still = new StillPicture(log);
        if (!_lit.IsReady) log.Warning("The lit shader did not compile; meshes are drawn unlit");
        // Looked up once; emitters that have no picture of their own, or whose picture is not
        // found, use it.
        _pictures.TryGet("particle", out _particleTexture);
    }

    public MeshCache Meshes => _meshes;

    /// <summary>Meshes at rest merged per material; off draws every renderer on its own.</summary>
    public bool MergeStatic { get; set; } = true;

    /// <summary>Renderers drawn through merged meshes in the last frame.</summary>
    public int MergedCount => MergeStatic ? _batcher.MergedCount : 0;

    /// <summary>The picture every particle billboard is drawn with.</summary>
    public Texture2D ParticleTexture => _particleTexture;

    /// <summary>The first camera's opaque pass kept as a picture while it holds still; off draws it in full every frame.</summary>
    public bool KeepStillPicture { get => _still.Tracker.Enabled; set => _still.Tracker.Enabled = value; }

    /// <summary>Frames whose opaque pass came from the kept picture, and how often it was kept (for the log and benchmarks).</summary>
    public (long Reused, long Kept) StillPictureUse => (_still.Tracker.Reused, _still.Tracker.KeptCount);

    /// <summary>When set, the next frames' draws are also written down here (the benchmark's scene dump).</summary>
    public SceneDump? Recording { get; set; }

    /// <summary>False draws the sky first over the whole window, as before it went behind the opaque meshes (for comparison).</summary>
    public bool SkyBehind { get; set; } = true;

    /// <summary>The lit shader, shared with the item pictures.</summary>
    public LitPipeline Lit => _lit;

    /// <summary>Draws every camera into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>

    public void Draw(int width, int height)
    {
        // Runs before the first camera, so all cameras of a frame see the same merged groups.
        if (MergeStatic) _batcher.Update(_registry.MeshRenderers);
        _cameras.Clear();
        var cams = _registry.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            // Insertion sort by depth. The strict comparison leaves equal depths in registry
            // order: depths 0, 5, 0 become 0, 0, 5, with the earlier 0 still first.
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        // Without a camera the loop below does nothing, so the target still gets a sky or plain
        // black here.
        if (_cameras.Count == 0)
        {
            var sky = FindSky();
            if (sky != null) _sky.Draw(sky, width, height);
            else Raylib.ClearBackground(Color.Black);
        }
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], width, height, first: i == 0);
        // Called once after all cameras, because the cache counts frames here to decide which
        // meshes have gone idle.
        _meshes.EndFrame();
    }

    /// <summary>
    /// The skybox from the settings wins; otherwise the first renderer in the registry with a sky
    /// material supplies it, whatever its layer. Null means the camera's clear colour is used.
    /// </summary>
    private EngineMaterial? FindSky()
    {
        if (_settings.Skybox != null) return _settings.Skybox;
        var renderers = _registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i].SharedMaterial;
            if (m != null && m.Shader == ShaderKind.Sky) return m;
        }
        return null;
    }

    private void DrawCamera(EngineCamera camera, int width, int height, bool first)
    {
        camera.PixelWidth = width;
        camera.PixelHeight = height;
        EngineMaterial? behind = null;
        Color cleared = Color.Black;
        // The opaque pass can only be kept over a plain clear. A sky drawn behind still qualifies,
        // because the window is cleared to black first and the sky comes after the meshes; a sky
        // drawn first turns this off.
        bool keepable = first;
        // Only the first camera paints a backdrop; later ones leave the colours in place and clear
        // just the depth.
        if (first)
        {
            var sky = FindSky();
            // perf: the sky goes behind the opaque meshes, so it shades only the pixels they leave.
            // The scene dump records it first, as a naive program draws it.
            if (sky != null && SkyBehind) { Raylib.ClearBackground(Color.Black); behind = sky; }
            else if (sky != null) { _sky.Draw(sky, width, height); keepable = false; }
            else { cleared = Colors.ToColor(camera.ClearColor); Raylib.ClearBackground(cleared); }
            if (Recording != null) RecordSky(sky, camera);
        }
        var t = camera.Transform;
        var rayCam = Space.Camera(t.Position, t.Rotation, camera.Orthographic, camera.OrthographicSize, camera.FieldOfView);
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Raylib.BeginMode3D(rayCam);
        Recording?.BeginCamera(rayCam, camera.NearClipPlane, camera.FarClipPlane, clearDepth: !first);
        try
        {
            if (!first) GlNative.ClearDepth(); // a later camera draws over what the earlier ones drew
            // Comes after Recording's BeginCamera, or the lights would land in the previous
            // camera's pass, and before DrawOpaque, which compares them through _pass.
            SetLights();

            _transparent.Clear();
            _opaqueCount = 0;
            var renderers = _registry.MeshRenderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!camera.DrawsLayer(r.GameObject.Layer)) continue;
                var material = r.SharedMaterial;
                if (material == null || material.Shader == ShaderKind.Sky) continue;
                // An alpha of 0.998 is blended and 0.9995 counts as opaque, so rounding near 1
                // does not move a solid mesh into the blended list. The mesh is not checked yet;
                // DrawRenderer skips a missing one.
                if (material.Shader == ShaderKind.Particle || material.Color.A < 0.999f) { _transparent.Add(r); continue; }
                if (r.Mesh == null) continue;
                // AddMerged draws these as part of their group, so adding them here as well would
                // draw them twice.
                if (MergeStatic && _batcher.IsMerged(r))
                {
                    // The scene dump keeps the draws one by one: the bare program is the per-object yardstick.
                    if (Recording != null) Record(r.Mesh, Space.ModelMatrix(r.Transform.LocalToWorld), material, material.Shader != ShaderKind.Lit ? SceneDump.DrawFlags.Unlit : 0);
                    continue;
                }
                AddOpaque(r.Mesh, Space.ModelMatrix(r.Transform.LocalToWorld), material, record: true);
            }
            if (MergeStatic) AddMerged(camera);
            // The scene dump's frame is drawn in full, and a sky drawn first is under the meshes: not kept.
            bool keep = first && keepable && Recording == null;
            // When the first camera's pass bypasses the kept picture, the tracker is told to
            // forget it. Later cameras leave the tracker alone.
            if (first && !keep) _still.Tracker.Forget();
            DrawOpaque(keep, cleared, rayCam, camera);
            // Has to sit between the opaque and the blended draws: the meshes' depth limits where
            // the sky shows, and the blended draws write no depth, so a later sky would paint over
            // them.
            if (behind != null) _sky.DrawBehind(behind, height);
            if (_transparent.Count > 0)
            {
                // Meshes draw at once (not batched), so the state switch needs no flush.
                Rlgl.DisableDepthMask();
                // The material is known to be set, since only renderers with one were put in the
                // list.
                for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i], _transparent[i].SharedMaterial!);
                Rlgl.EnableDepthMask();
            }
            DrawSprites(camera);
            DrawParticles(camera, rayCam);
            DrawTrails(camera, rayCam);
        }
        finally
        {
            // Also runs when a draw throws, so raylib is not left in 3D mode.
            Raylib.EndMode3D();
        }
    }

    /// <summary>
    /// Picks the frame's lights from the registry and hands the same values to the shader, to _pass
    /// and to the recording, so the three agree.
    /// </summary>
    private void SetLights()
    {
        // Used when there is no directional light; the sun colour then stays zero.
        Vector3 dir = new(0.3f, -1f, 0.4f);
        Vector3 sun = Vector3.Zero;
        int points = 0;
        var lights = _registry.Lights;
        bool haveSun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional)
            {
                if (haveSun) continue; // one main light; the game has one
                haveSun = true;
                dir = Space.Direction(l.Direction);
                sun = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            }
            else if (points < ShaderSources.MaxPointLights && l.Intensity > 0)
            {
                // Every light that is not directional counts as a lamp. Those with no intensity
                // are skipped, and once MaxPointLights are taken the rest of the registry is
                // ignored.
                _pointPositions[points] = Space.Point(l.Transform.Position);
                _pointColors[points] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                _pointRanges[points] = l.Range;
                points++;
            }
        }
        float k = _settings.AmbientIntensity;
        Vector3 sky = Rgb(_settings.AmbientSkyColor) * k;
        // Flat ambient uses the sky colour for all three bands, so the equator and ground settings
        // have no effect in that mode.
        Vector3 equator = _settings.AmbientMode == AmbientMode.Flat ? sky : Rgb(_settings.AmbientEquatorColor) * k;
        Vector3 ground = _settings.AmbientMode == AmbientMode.Flat ? sky : Rgb(_settings.AmbientGroundColor) * k;
        _lit.SetFrameLighting(dir, sun, sky, equator, ground);
        _pass.LightDirection = dir; _pass.LightColor = sun;
        _pass.AmbientSky = sky; _pass.AmbientEquator = equator; _pass.AmbientGround = ground;
        _pass.PointCount = points;
        // Only the first PointCount entries are refreshed; those beyond may still hold lamps from
        // an earlier pass.
        for (int i = 0; i < points; i++)
        {
            _pass.Points.Position[i] = _pointPositions[i];
            _pass.Points.Color[i] = _pointColors[i];
            _pass.Points.Range[i] = _pointRanges[i];
        }
        // The spans are cut to the lamps found, because SetPointLights takes its count from their
        // length and blanks the remaining slots itself.
        _lit.SetPointLights(_pointPositions.AsSpan(0, points), _pointColors.AsSpan(0, points), _pointRanges.AsSpan(0, points));
        Recording?.Lighting(dir, sun, sky, equator, ground, _pointPositions.AsSpan(0, points), _pointColors.AsSpan(0, points), _pointRanges.AsSpan(0, points));
    }

    /// <summary>
    /// Call only while Recording is set. Stores the clear colour when there is no sky, matching
    /// what DrawCamera puts on the window.
    /// </summary>
    private void RecordSky(EngineMaterial? sky, EngineCamera camera)
    {
        if (sky == null) { Recording!.Clear(Colors.ToColor(camera.ClearColor)); return; }
        var (lower, upper, balance, intensity) = SkyPipeline.Read(sky);
        Recording!.Sky(Colors.ToVector(lower), Colors.ToVector(upper), balance, intensity);
    }

    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    private void AddMerged(EngineCamera camera)
    {
        var groups = _batcher.Groups;
        // Merged vertices are already in world space, so they need no transform of their own, but
        // the identity still goes through ModelMatrix to get raylib's space and layout.
        var identity = Space.ModelMatrix(Matrix4x4.Identity);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            // A dirty group adds nothing to this pass.
            if (g.Dirty || !camera.DrawsLayer(g.Layer)) continue;
            // Not recorded here, because DrawCamera has already recorded the merged renderers one
            // by one.
            for (int k = 0; k < g.Meshes.Count; k++) AddOpaque(g.Meshes[k], identity, g.Material, record: false);
        }
    }

    /// <summary>Adds an opaque draw to the pass (uploading its mesh when new or changed); a broken mesh is left out.</summary>
    private void AddOpaque(EngineMesh mesh, in Matrix4x4 model, EngineMaterial material, bool record)
    {
        // Also marks the mesh as used this frame. That happens even if the kept picture then
        // replaces the draw, so meshes in a still scene are not unloaded as idle.
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        bool unlit = material.Shader != ShaderKind.Lit;
        var emission = Emission(material);
        Texture2D? texture = null;
        // If the picture is not found the texture stays null, and LitPipeline binds its default
        // texture.
        if (material.TextureKey != null && _pictures.TryGet(material.TextureKey, out var tex)) texture = tex;
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        // Holds resolved values, so the later drawing and comparison need not read the material
        // again.
        _opaque[_opaqueCount++] = new OpaqueDraw
        {
            Mesh = mesh, Version = mesh.Version, Gpu = gpu, Model = model, Tint = Colors.ToColor(material.Color),
            Emission = emission, Unlit = unlit, Texture = texture,
        };
        if (record && Recording != null) Recording.Draw(mesh, model, Colors.ToColor(material.Color), emission, unlit ? SceneDump.DrawFlags.Unlit : 0);
    }

    /// <summary>
    /// The pass's opaque draws: in full, or (for the first camera, when the window was cleared to a
    /// plain colour) through the kept picture while they hold still.
    /// </summary>
    private void DrawOpaque(bool keepable, Color cleared, in Camera3D rayCam, EngineCamera camera)
    {
        // Only the filled part of the array; entries past the count are left over from larger
        // passes.
        var draws = _opaque.AsSpan(0, _opaqueCount);
        var use = StillPassTracker.Use.DrawInFull;
        if (keepable)
        {
            // The size belongs to the comparison, since a picture kept at another size would not
            // fit the target.
            _pass.Width = Raylib.GetRenderWidth();
            _pass.Height = Raylib.GetRenderHeight();
            _pass.Camera = rayCam;
            _pass.Near = camera.NearClipPlane;
            _pass.Far = camera.FarClipPlane;
            _pass.Clear = cleared;
            use = _still.Next(draws, _pass);
        }
        // The copy stands in for the whole opaque pass; no mesh is drawn.
        if (use == StillPassTracker.Use.Reuse) { _still.Copy(); return; }
        // BeginKeeping is tried only when the tracker asks for it. If it returns false, control
        // falls through to the plain loop below and the pass is drawn in full.
        if (use == StillPassTracker.Use.Keep && _still.BeginKeeping(cleared))
        {
            for (int i = 0; i < draws.Length; i++) DrawOpaque(draws[i]);
            _still.EndKeeping();
            // The meshes went into the kept picture and not the target, so this frame needs the
            // copy as well.
            _still.Copy();
            return;
        }
        for (int i = 0; i < draws.Length; i++) DrawOpaque(draws[i]);
    }

    private void DrawOpaque(in OpaqueDraw d) => _lit.Draw(d.Gpu, d.Model, d.Tint, d.Emission, d.Unlit, d.Texture);

    /// <summary>
    /// Adds the material's emission and lamp glow without clamping: (0.2, 0.1, 0) and (0.5, 0.5, 0)
    /// give (0.7, 0.6, 0). A colour the material lacks adds nothing.
    /// </summary>
    private static Vector3 Emission(EngineMaterial material)
    {
        Vector3 emission = Vector3.Zero;
        if (material.TryGetColor(ShaderProperty.EmissionColorId, out var e)) emission += Rgb(e);
        // The lamp glow may share the emission's id; then it is the same value, counted once.
        if (LampEmissionId != ShaderProperty.EmissionColorId && material.TryGetColor(LampEmissionId, out var lamp)) emission += Rgb(lamp);
        return emission;
    }

    private void DrawRenderer(MeshRenderer r, EngineMaterial material)
    {
        var mesh = r.Mesh;
        if (mesh == null) return;
        DrawMesh(mesh, Space.ModelMatrix(r.Transform.LocalToWorld), material);
    }

    private void Record(EngineMesh mesh, in Matrix4x4 model, EngineMaterial material, SceneDump.DrawFlags flags) =>
        Recording!.Draw(mesh, model, Colors.ToColor(material.Color), Emission(material), flags);

    /// <summary>A transparent or additive draw.</summary>
    private void DrawMesh(EngineMesh mesh, in Matrix4x4 model, EngineMaterial material)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        var emission = Emission(material);
        Texture2D? texture = null;
        if (material.TextureKey != null && _pictures.TryGet(material.TextureKey, out var tex)) texture = tex;
        bool unlit = material.Shader != ShaderKind.Lit;
        // The mesh is drawn at once, so the blend mode only has to surround this one call.
        if (material.Shader == ShaderKind.Particle) Raylib.BeginBlendMode(BlendMode.Additive);
        _lit.Draw(gpu, model, Colors.ToColor(material.Color), emission, unlit, texture);
        if (Recording != null)
        {
            // Depth writes are switched off by DrawCamera and not here, so the flag is worked out
            // again from the same test: a lit material with alpha 0.5 gives 2, a particle material
            // 1 + 2 + 4 = 7.
            var flags = (unlit ? SceneDump.DrawFlags.Unlit : 0)
                | (material.Shader == ShaderKind.Particle || material.Color.A < 0.999f ? SceneDump.DrawFlags.NoDepthWrite : 0)
                | (material.Shader == ShaderKind.Particle ? SceneDump.DrawFlags.Additive : 0);
            Recording.Draw(mesh, model, Colors.ToColor(material.Color), emission, flags);
        }
        if (material.Shader == ShaderKind.Particle) Raylib.EndBlendMode();
    }

    private void DrawSprites(EngineCamera camera)
    {
        _sprites.Clear();
        var all = _registry.SpriteRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s.Sprite == null || !camera.DrawsLayer(s.GameObject.Layer)) continue;
            // The same stable insertion as for cameras: sprites with equal SortingOrder stay in
            // registry order, and higher orders are drawn later, on top.
            int at = _sprites.Count;
            while (at > 0 && _sprites[at - 1].SortingOrder > s.SortingOrder) at--;
            _sprites.Insert(at, s);
        }
        // Leaves before the overlay state is touched, which saves two batch flushes.
        if (_sprites.Count == 0) return;
        BeginOverlayState();
        for (int i = 0; i < _sprites.Count; i++) DrawSprite(_sprites[i]);
        EndOverlayState();
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        if (!_pictures.TryGet(sprite.TextureKey, out var texture)) return;
        Vec2 size = s.DrawSize;
        // The quad is placed so the pivot falls on the transform's origin: pivot (0.5, 0.5) and
        // size (2, 4) span x from -1 to 1 and y from -2 to 2.
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        // Texture coordinates of the sprite's rectangle (engine rectangles start at the bottom-left).
        float u0 = sprite.RectPosition.X / texture.Width, u1 = (sprite.RectPosition.X + sprite.RectSize.X) / texture.Width;
        // Flips v, which runs from the top: in a texture 100 high, a rectangle at y 20 with height
        // 30 gives v1 = 0.8 for its bottom edge and v0 = 0.5 for its top.
        float v1 = 1f - sprite.RectPosition.Y / texture.Height, v0 = 1f - (sprite.RectPosition.Y + sprite.RectSize.Y) / texture.Height;
        // A rectangle without area means the whole texture.
        if (sprite.RectSize.X <= 0 || sprite.RectSize.Y <= 0) { u0 = 0; u1 = 1; v0 = 0; v1 = 1; }
        // Flipping swaps texture coordinates and not corners, so the quad stays where the pivot
        // put it.
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        var m = s.Transform.LocalToWorld;
        // Each corner goes to world space in engine coordinates first and is then converted to
        // raylib's. The order is bottom-left, bottom-right, top-right, top-left, which the texture
        // coordinates below rely on.
        var a = Space.Point(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var b = Space.Point(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var c = Space.Point(Vector3.Transform(new Vector3(x1, y1, 0), m));
        var d = Space.Point(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var (cr, cg, cb, ca) = s.Color.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id); // after Begin, which may start a draw call with the default texture
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(EngineCamera camera, Camera3D rayCam)
    {
        var emitters = _registry.ParticleEmitters;
        if (emitters.Count == 0) return;
        // Draws what is already batched while depth writes are still on, before the switch below
        // could affect it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Null until a blend mode has begun. The mode changes only when an emitter differs from
        // the one drawn before it, so neighbours of the same kind share one.
        bool? additive = null;
        for (int i = 0; i < emitters.Count; i++)
        {
            var em = emitters[i];
            if (!camera.DrawsLayer(em.GameObject.Layer)) continue;
            var particles = em.Particles;
            if (particles.Length == 0) continue;
            if (additive != em.Additive)
            {
                if (additive != null) Raylib.EndBlendMode();
                Raylib.BeginBlendMode(em.Additive ? BlendMode.Additive : BlendMode.Alpha);
                additive = em.Additive;
            }
            var texture = em.TextureKey != null && _pictures.TryGet(em.TextureKey, out var own) ? own : _particleTexture;
            for (int p = 0; p < particles.Length; p++)
            {
                ref readonly var pt = ref particles[p];
                var color = Colors.ToColor(em.ColorOf(pt));
                Raylib.DrawBillboard(rayCam, texture, Space.Point(pt.Position), pt.Size, color);
                Recording?.Billboard(Space.Point(pt.Position), pt.Size, color);
            }
        }
        // No emitter drew anything, so there is no blend mode to end.
        if (additive == null) { Rlgl.EnableDepthMask(); return; }
        Raylib.EndBlendMode(); // flushes the batch
        Rlgl.EnableDepthMask();
    }

    private void DrawTrails(EngineCamera camera, Camera3D rayCam)
    {
        var trails = _registry.Trails;
        if (trails.Count == 0) return;
        BeginOverlayState();
        // Plain colour: the white texture, not whatever the last billboard left bound.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Vector3 eye = rayCam.Position;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            // A trail needs two points to make one segment.
            if (tr.PointCount < 2 || !camera.DrawsLayer(tr.GameObject.Layer)) continue;
            for (int p = 0; p + 1 < tr.PointCount; p++)
            {
                var pa = tr.GetPoint(p);
                var pb = tr.GetPoint(p + 1);
                float ta = tr.NormalizedAge(pa), tb = tr.NormalizedAge(pb);
                Vector3 a = Space.Point(pa.Position), b = Space.Point(pb.Position);
                Vector3 along = b - a;
                // Perpendicular to both the segment and the line to the eye, which turns the
                // strip's flat side to the camera.
                Vector3 side = Vector3.Cross(along, eye - a);
                // The cross product vanishes when the two points coincide or the segment points
                // straight at the eye; there is no side to normalise then, so the segment is left
                // out.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                // Half the width goes to each side: from 0.4 to 0 at age 0.25 the strip is 0.3
                // wide, so 0.15 either way.
                Vector3 wa = side * (MathUtil.Lerp(tr.StartWidth, tr.EndWidth, ta) * 0.5f);
                Vector3 wb = side * (MathUtil.Lerp(tr.StartWidth, tr.EndWidth, tb) * 0.5f);
                var ca = Colors.ToColor(Rgba.Lerp(tr.StartColor, tr.EndColor, ta));
                var cb = Colors.ToColor(Rgba.Lerp(tr.StartColor, tr.EndColor, tb));
                // Two triangles share the diagonal from a's minus side to b's plus side. Each end
                // has its own colour, so the fade runs smoothly along the segment.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X - wa.X, a.Y - wa.Y, a.Z - wa.Z);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X + wa.X, a.Y + wa.Y, a.Z + wa.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X + wb.X, b.Y + wb.Y, b.Z + wb.Z);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X - wa.X, a.Y - wa.Y, a.Z - wa.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X + wb.X, b.Y + wb.Y, b.Z + wb.Z);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X - wb.X, b.Y - wb.Y, b.Z - wb.Z);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        EndOverlayState();
    }

    /// <summary>
    /// Two-sided, no depth writes: for sprites and trails. Raylib batches immediate-mode vertices and
    /// draws them later under whatever state holds then, so the batch is flushed at each switch.
    /// </summary>
    private static void BeginOverlayState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Pairs with BeginOverlayState. The flush comes first, so the overlay's own vertices are drawn
    /// before culling and depth writes return.
    /// </summary>
    private static void EndOverlayState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Must run while raylib's window is still open, since it frees GPU resources. The registry and
    /// the picture library were passed in and are not disposed here.
    /// </summary>
    public void Dispose()
    {
        _still.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
        _sky.Dispose();
    }
}

internal static class MathUtil
{
    /// <summary>
    /// Clamps t, so the result never leaves the range between the ends: Lerp(2, 6, 1.5) gives 6.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
