/*
 * Loads a recorded scene into memory, replays it for a set number of frames and times each one.
 * HouseFrame.Run reads the dump front to back into meshes and Pass objects, builds the shaders,
 * material and particle texture, then draws the passes in file order every frame. The window must
 * already be open, because mesh uploads and shader loading need its graphics context. The format
 * has no field markers, so the order of reads is the format: moving one read shifts everything
 * after it. HostShaders.Read walks the same header separately, so a change to the head of the
 * format must be made in both places.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

/// <summary>
/// Draws a frame the host wrote with --dump-scene (the built demonstration house): the same meshes,
/// model matrices, tints, lights, shaders, sky and particle billboards, with plain raylib calls and
/// nothing else per frame. The yardstick for the host's "house-frame" benchmark.
/// </summary>
internal static unsafe class HouseFrame
{
    /// <summary>
    /// One camera's share of a frame, filled once from the dump and only read while drawing. The
    /// point light arrays hold eight entries because Run uploads eight each time, so PointCount
    /// must not exceed 8.
    /// </summary>
    private sealed class Pass
    {
        public Camera3D Camera;
        public double Near, Far;
        public bool ClearDepth;
        public Vector3 LightDirection, LightColor, AmbientSky, AmbientEquator, AmbientGround;
        public int PointCount;
        public Vector3[] PointPositions = new Vector3[8], PointColors = new Vector3[8];
        public float[] PointRanges = new float[8];
        /// <summary>
        /// Mesh is an index into the mesh table read earlier. Flags is a bit set: 1 sets the unlit
        /// uniform, 2 turns depth writes off, 4 draws additively. A value of 6 is thus a lit,
        /// additive draw that leaves the depth buffer alone.
        /// </summary>
        public (int Mesh, Matrix4x4 Model, Color Tint, Vector3 Emission, byte Flags)[] Draws = [];
        public (Vector3 Position, float Size, Color Color)[] Billboards = [];
    }

    /// <summary>
    /// Returns 2 when the header does not match and 0 after drawing. Closing the window ends the
    /// loop early, and the log is still written.
    /// </summary>
    public static int Run(string file, int frames, string? frameLog, string? screenshot)
    {
        using var stream = File.OpenRead(file);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        // The version is read only if the four signature bytes match. An empty or very short file
        // gives fewer bytes, fails the comparison and ends here too.
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "QSCN" || r.ReadInt32() != 1) { Console.Error.Write($"{file} is not a version 1 scene dump\n"); return 2; }
        int width = r.ReadInt32(), height = r.ReadInt32();
        // The sky rectangle and the screenHeight uniform use the dump's size, so the window has to
        // match it.
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
        string litVs = r.ReadString(), litFs = r.ReadString(), skyVs = r.ReadString(), skyFs = r.ReadString();
        bool hasSky = r.ReadBoolean();
        Vector4 skyLower = default, skyUpper = default;
        float skyBalance = 0, skyIntensity = 0;
        Color clear = Color.Black;
        // The dump holds either the four sky values or one clear colour, never both, so the flag
        // decides how many bytes are consumed here.
        if (hasSky) { skyLower = V4(r); skyUpper = V4(r); skyBalance = r.ReadSingle(); skyIntensity = r.ReadSingle(); }
        else clear = C(r);

        int tw = r.ReadInt32(), th = r.ReadInt32();
        // Four bytes per pixel: a 32 × 32 texture takes 4096 bytes, and a width of zero reads
        // none.
        byte[] particlePixels = r.ReadBytes(tw * th * 4);

        var meshes = new Mesh[r.ReadInt32()];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = ReadMesh(r);
        var passes = new Pass[r.ReadInt32()];
        for (int i = 0; i < passes.Length; i++)
        {
            var p = passes[i] = new Pass();
            // C# evaluates arguments left to right, so the nested reads happen in stream order.
            // The draw and billboard tuples below rely on the same rule.
            p.Camera = new Camera3D(V3(r), V3(r), V3(r), r.ReadSingle(), (CameraProjection)r.ReadInt32());
            p.Near = r.ReadDouble(); p.Far = r.ReadDouble(); p.ClearDepth = r.ReadBoolean();
            p.LightDirection = V3(r); p.LightColor = V3(r); p.AmbientSky = V3(r); p.AmbientEquator = V3(r); p.AmbientGround = V3(r);
            p.PointCount = r.ReadInt32();
            for (int k = 0; k < p.PointCount; k++) { p.PointPositions[k] = V3(r); p.PointColors[k] = V3(r); p.PointRanges[k] = r.ReadSingle(); }
            p.Draws = new (int, Matrix4x4, Color, Vector3, byte)[r.ReadInt32()];
            for (int k = 0; k < p.Draws.Length; k++) p.Draws[k] = (r.ReadInt32(), M(r), C(r), V3(r), r.ReadByte());
            p.Billboards = new (Vector3, float, Color)[r.ReadInt32()];
            for (int k = 0; k < p.Billboards.Length; k++) p.Billboards[k] = (V3(r), r.ReadSingle(), C(r));
        }

        var lit = Raylib.LoadShaderFromMemory(litVs, litFs);
        // Locations are looked up once, outside the timed loop. A uniform the shader lacks gives
        // -1, which raylib skips when a value is set.
        int lightDirection = Raylib.GetShaderLocation(lit, "lightDirection"), lightColor = Raylib.GetShaderLocation(lit, "lightColor");
        int ambientSky = Raylib.GetShaderLocation(lit, "ambientSky"), ambientEquator = Raylib.GetShaderLocation(lit, "ambientEquator"), ambientGround = Raylib.GetShaderLocation(lit, "ambientGround");
        int emissionColor = Raylib.GetShaderLocation(lit, "emissionColor"), unlit = Raylib.GetShaderLocation(lit, "unlit");
        int pointCount = Raylib.GetShaderLocation(lit, "pointCount"), pointPosition = Raylib.GetShaderLocation(lit, "pointPosition");
        int pointColor = Raylib.GetShaderLocation(lit, "pointColor"), pointRange = Raylib.GetShaderLocation(lit, "pointRange");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        var sky = Raylib.LoadShaderFromMemory(skyVs, skyFs);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "lowerColor"), skyLower, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "upperColor"), skyUpper, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "balance"), skyBalance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "intensity"), skyIntensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "screenHeight"), (float)height, ShaderUniformDataType.Float);
        Texture2D particle;
        // The array stays pinned only while raylib copies the pixels to the GPU. Without a
        // particle texture, raylib's built-in default texture stands in, so billboards still have
        // something to sample.
        fixed (byte* pixels = particlePixels)
            particle = tw > 0
                ? Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 })
                : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(particle, TextureFilter.Bilinear);

        var times = new double[frames];
        // Timing starts after all loading, so the first entry holds no setup cost. Each later
        // interval runs from the end of one EndDrawing to the end of the next.
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(hasSky ? Color.Black : clear);
            if (hasSky)
            {
                Raylib.BeginShaderMode(sky);
                Raylib.DrawRectangle(0, 0, width, height, Color.White);
                // Leaving shader mode flushes the queued rectangle, so the backdrop is drawn
                // before the meshes, which DrawMesh submits at once.
                Raylib.EndShaderMode();
            }
            foreach (var p in passes)
            {
                // Must come before BeginMode3D, which builds the projection from the current clip
                // planes.
                Rlgl.SetClipPlanes(p.Near, p.Far);
                Raylib.BeginMode3D(p.Camera);
                if (p.ClearDepth) { Rlgl.DrawRenderBatchActive(); Rlgl.ClearScreenBuffers(); }
                Raylib.SetShaderValue(lit, lightDirection, p.LightDirection, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, lightColor, p.LightColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, ambientSky, p.AmbientSky, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, ambientEquator, p.AmbientEquator, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, ambientGround, p.AmbientGround, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, pointCount, p.PointCount, ShaderUniformDataType.Int);
                // All eight entries go up whatever the count. With two lights, entries 2 to 7 are
                // zeros and pointCount tells the shader how many are in use.
                Raylib.SetShaderValueV(lit, pointPosition, p.PointPositions, ShaderUniformDataType.Vec3, 8);
                Raylib.SetShaderValueV(lit, pointColor, p.PointColors, ShaderUniformDataType.Vec3, 8);
                Raylib.SetShaderValueV(lit, pointRange, p.PointRanges, ShaderUniformDataType.Float, 8);
                // Neither 0 nor 1 equals -1, and NaN is unequal to everything, so the first draw
                // of each pass sets both uniforms. After that they are sent only when they change.
                int lastUnlit = -1;
                Vector3 lastEmission = new(float.NaN);
                bool depthOff = false;
                foreach (var (mesh, model, tint, emission, flags) in p.Draws)
                {
                    int u = flags & 1;
                    if (u != lastUnlit) { Raylib.SetShaderValue(lit, unlit, u, ShaderUniformDataType.Int); lastUnlit = u; }
                    if (emission != lastEmission) { Raylib.SetShaderValue(lit, emissionColor, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
                    bool noDepth = (flags & 2) != 0;
                    // depthOff mirrors the current depth mask, so the state is switched only
                    // between draws that differ.
                    if (noDepth != depthOff) { if (noDepth) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask(); depthOff = noDepth; }
                    // DrawMesh reads the tint from the material's first map and draws immediately,
                    // so the tint, uniforms, depth mask and blend mode must all be set before it.
                    material.Maps[0].Color = tint;
                    if ((flags & 4) != 0) Raylib.BeginBlendMode(BlendMode.Additive);
                    Raylib.DrawMesh(meshes[mesh], material, model);
                    if ((flags & 4) != 0) Raylib.EndBlendMode();
                }
                // A last draw with depth writes off would otherwise carry that state into the next
                // pass, and a depth clear has no effect while the mask is off.
                if (depthOff) Rlgl.EnableDepthMask();
                if (p.Billboards.Length > 0)
                {
                    // Billboards go through raylib's batch, so anything already queued is flushed
                    // before the depth mask changes.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    foreach (var (position, size, color) in p.Billboards) Raylib.DrawBillboard(p.Camera, particle, position, size, color);
                    // Ending the blend mode flushes the billboards while depth writes are still
                    // off, which is why the mask is restored only afterwards.
                    Raylib.EndBlendMode();
                    Rlgl.EnableDepthMask();
                }
                Raylib.EndMode3D();
            }
            // Captured before EndDrawing swaps the buffers, with the batch flushed so queued
            // shapes are included. The last frame's time therefore contains the capture and the
            // file write.
            if (screenshot != null && f == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        if (frameLog != null)
            File.WriteAllLines(frameLog, times.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
        return 0;
    }

    /// <summary>
    /// Splits interleaved vertices (eight floats and four colour bytes, 36 bytes each) into
    /// raylib's separate arrays. The arrays come from raylib's allocator because the mesh holds raw
    /// pointers to them.
    /// </summary>
    private static Mesh ReadMesh(BinaryReader r)
    {
        int n = r.ReadInt32();
        var mesh = new Mesh { VertexCount = n };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < 3; k++) mesh.Vertices[i * 3 + k] = r.ReadSingle();
            for (int k = 0; k < 3; k++) mesh.Normals[i * 3 + k] = r.ReadSingle();
            for (int k = 0; k < 2; k++) mesh.TexCoords[i * 2 + k] = r.ReadSingle();
            for (int k = 0; k < 4; k++) mesh.Colors[i * 4 + k] = r.ReadByte();
        }
        int indices = r.ReadInt32();
        // 36 indices make 12 triangles; without indices, each three vertices in a row form one.
        mesh.TriangleCount = indices > 0 ? indices / 3 : n / 3;
        if (indices > 0)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
            for (int i = 0; i < indices; i++) mesh.Indices[i] = r.ReadUInt16();
        }
        // The upload writes the GPU buffer ids into the struct, so it has to precede the return
        // that copies it.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Color C(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    /// <summary>
    /// Fills M11 to M44 row by row without transposing, so the file must already hold the layout
    /// DrawMesh takes, with the translation in the 4th, 8th and 12th floats.
    /// </summary>
    private static Matrix4x4 M(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}

/// <summary>The host's lit and sky shader sources, read from the head of a scene dump.</summary>
internal sealed record HostShaders(string LitVs, string LitFs, string SkyVs, string SkyFs)
{
    /// <summary>
    /// Throws on a bad header, where Run returns a code.
    /// </summary>
    public static HostShaders Read(string file)
    {
        using var stream = File.OpenRead(file);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "QSCN" || r.ReadInt32() != 1) throw new InvalidDataException($"{file} is not a version 1 scene dump");
        // Skips the width and height to reach the shader strings.
        r.ReadInt32(); r.ReadInt32();
        return new HostShaders(r.ReadString(), r.ReadString(), r.ReadString(), r.ReadString());
    }
}
