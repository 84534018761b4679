using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs program: the same geometry and text as the host's "house" test scene, drawn with
// plain raylib calls and one lit shader. Options: --frames N, --frame-log FILE, --width W, --height H,
// --hello (present one frame and report the time from start to it), --scene FILE (draw a frame the
// host dumped with --dump-scene instead of the fixed scene) with --screenshot FILE (its last frame),
// --shaders-from FILE (the fixed scene drawn with the host's own lit and sky shaders, taken from a
// scene dump: hemisphere ambient, the point-light loop and the sky backdrop, as the host draws).
var start = Stopwatch.StartNew();
int frames = 600, width = 540, height = 960;
string? frameLog = null, sceneFile = null, screenshot = null, shadersFrom = null;
bool hello = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frame-log": frameLog = args[++i]; break;
        case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--hello": hello = true; break;
        case "--scene": sceneFile = args[++i]; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--shaders-from": shadersFrom = args[++i]; break;
        default: Console.Error.Write($"unknown option {args[i]}\n"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "baseline");
if (sceneFile != null)
{
    int code = HouseFrame.Run(sceneFile, frames, frameLog, screenshot);
    Raylib.CloseWindow();
    return code;
}
if (hello)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("hello", 20, 20, 20, Color.Black);
    Raylib.EndDrawing();
    Console.Out.Write($"first frame {start.Elapsed.TotalMilliseconds:0.0} ms\n");
    Raylib.CloseWindow();
    return 0;
}

const string vs = """
    #version 330
    in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
    uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
    out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
    void main() {
        fragPosition = vec3(matModel * vec4(vertexPosition, 1.0)); fragTexCoord = vertexTexCoord;
        fragColor = vertexColor; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
    """;
const string fs = """
    #version 330
    in vec3 fragPosition; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
    uniform sampler2D texture0; uniform vec4 colDiffuse;
    uniform vec3 lightDirection; uniform vec3 lightColor; uniform vec3 ambientColor; uniform vec3 emissionColor;
    out vec4 finalColor;
    void main() {
        vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        vec3 n = normalize(fragNormal);
        vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
        finalColor = vec4(albedo.rgb * light + emissionColor, albedo.a);
    }
    """;
var host = shadersFrom != null ? HostShaders.Read(shadersFrom) : null;
var shader = Raylib.LoadShaderFromMemory(host?.LitVs ?? vs, host?.LitFs ?? fs);
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), ShaderUniformDataType.Vec3);
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(0.9f, 0.85f, 0.8f), ShaderUniformDataType.Vec3);
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), new Vector3(0.35f, 0.35f, 0.4f), ShaderUniformDataType.Vec3);
Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emissionColor"), Vector3.Zero, ShaderUniformDataType.Vec3);
Shader skyShader = default;
if (host != null)
{
    // The host's uniforms: a hemisphere ambient, a point-light loop (none lit here, as in the host's
    // scene) and the sky backdrop drawn by its own shader.
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientSky"), new Vector3(0.4f, 0.42f, 0.48f), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientEquator"), new Vector3(0.35f, 0.35f, 0.38f), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientGround"), new Vector3(0.25f, 0.24f, 0.22f), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "pointCount"), 0, ShaderUniformDataType.Int);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), 0, ShaderUniformDataType.Int);
    skyShader = Raylib.LoadShaderFromMemory(host.SkyVs, host.SkyFs);
    Raylib.SetShaderValue(skyShader, Raylib.GetShaderLocation(skyShader, "lowerColor"), new Vector4(0.98f, 0.82f, 0.67f, 1), ShaderUniformDataType.Vec4);
    Raylib.SetShaderValue(skyShader, Raylib.GetShaderLocation(skyShader, "upperColor"), new Vector4(0.35f, 0.59f, 0.9f, 1), ShaderUniformDataType.Vec4);
    Raylib.SetShaderValue(skyShader, Raylib.GetShaderLocation(skyShader, "balance"), 0.5f, ShaderUniformDataType.Float);
    Raylib.SetShaderValue(skyShader, Raylib.GetShaderLocation(skyShader, "intensity"), 1f, ShaderUniformDataType.Float);
    Raylib.SetShaderValue(skyShader, Raylib.GetShaderLocation(skyShader, "screenHeight"), (float)height, ShaderUniformDataType.Float);
}
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;

// The same counts as the host's house scene: 100 floor tiles, 20 wall panels, 60 pieces of furniture.
var tile = Raylib.GenMeshCube(1f, 0.1f, 1f);
var wall = Raylib.GenMeshCube(1f, 2f, 0.1f);
var furniture = new Mesh[6];
for (int k = 0; k < furniture.Length; k++) furniture[k] = Raylib.GenMeshCube(0.5f + 0.05f * k, 0.4f + 0.1f * k, 0.5f);
var draws = new List<(Mesh Mesh, Matrix4x4 Model, Color Color)>();
for (int x = 0; x < 10; x++)
    for (int z = 0; z < 10; z++)
        draws.Add((tile, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x - 4.5f, -0.05f, -(z - 4.5f))), (x + z) % 2 == 0 ? new Color(200, 170, 130, 255) : new Color(185, 155, 120, 255)));
for (int i = 0; i < 10; i++)
{
    draws.Add((wall, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(i - 4.5f, 1f, -5f)), new Color(230, 225, 215, 255)));
    draws.Add((wall, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(-5f, 1f, -(i - 4.5f))), new Color(220, 215, 205, 255)));
}
for (int i = 0; i < 60; i++)
{
    float fx = i % 8 - 3.5f, fz = i / 8 - 3.5f;
    draws.Add((furniture[i % furniture.Length], Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(fx, 0.3f, -fz)), new Color((byte)(90 + i * 2), (byte)(120 + i), (byte)(160 - i), (byte)255)));
}

// The font atlas with mipmaps made on the CPU, as the host makes it: under llvmpipe a texture whose
// mipmaps came from GenTextureMipmaps draws text about 8 ms a frame slower (and takes ~100 ms to make).
Font font;
unsafe
{
    byte[] data = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    int[] cps = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();
    GlyphInfo* glyphs;
    fixed (byte* d = data) fixed (int* c = cps) glyphs = Raylib.LoadFontData(d, data.Length, 48, c, cps.Length, FontType.Default);
    Rectangle* recs = null;
    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, 48, 4, 0);
    Raylib.ImageMipmaps(&atlas);
    var texture = Raylib.LoadTextureFromImage(atlas);
    Raylib.UnloadImage(atlas);
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    font = new Font { BaseSize = 48, GlyphCount = cps.Length, GlyphPadding = 4, Texture = texture, Recs = recs, Glyphs = glyphs };
}
var labels = new string[40];
for (int i = 0; i < labels.Length; i++) labels[i] = $"Label {i}: 1,234 coins";
// A plain texture (like the host's pictures): sampling a live render target makes llvmpipe wait for
// the frame drawn so far at every use, which would slow this yardstick unfairly.
var pictureImage = Raylib.GenImageColor(64, 64, new Color(0, 0, 0, 0));
Raylib.ImageDrawCircle(ref pictureImage, 32, 32, 30, Color.Gold);
var picture = Raylib.LoadTextureFromImage(pictureImage);
Raylib.UnloadImage(pictureImage);
Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
var skyTop = new Color(90, 150, 230, 255);
var skyBottom = new Color(250, 210, 170, 255);
var camera = new Camera3D(new Vector3(8, 10, 8), Vector3.Zero, Vector3.UnitY, 12f, CameraProjection.Orthographic);

var times = new double[frames];
long last = Stopwatch.GetTimestamp();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (host != null)
    {
        Raylib.BeginShaderMode(skyShader);
        Raylib.DrawRectangle(0, 0, w, h, Color.White);
        Raylib.EndShaderMode();
    }
    else Raylib.DrawRectangleGradientV(0, 0, w, h, skyTop, skyBottom);
    Raylib.BeginMode3D(camera);
    foreach (var (mesh, model, color) in draws)
    {
        unsafe { material.Maps[0].Color = color; }
        Raylib.DrawMesh(mesh, material, model);
    }
    Raylib.EndMode3D();
    for (int i = 0; i < 60; i++)
    {
        var r = new Rectangle(10 + i % 6 * 88, 10 + i / 6 * 40, 80, 34);
        if (i % 2 == 0) Raylib.DrawRectangleRounded(r, 0.3f, 6, new Color(255, 255, 255, 200));
        else Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 64, 64), r, Vector2.Zero, 0, Color.White);
    }
    for (int i = 0; i < labels.Length; i++)
        Raylib.DrawTextEx(font, labels[i], new Vector2(12 + i % 2 * 260, 420 + i / 2 * 26), 20, 0, Color.Black);
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
    last = now;
}
if (frameLog != null)
    File.WriteAllLines(frameLog, times.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));
Raylib.CloseWindow();
return 0;
