/*
 * Holds the GLSL text of two shader programs, one lighting meshes and one painting the sky
 * gradient. In each pair the vertex stage's outputs feed fragment inputs of the same name, so the
 * two must be renamed together. SkyPipeline links SkyFragment with two different vertex stages and
 * looks its uniforms up by name, so a renamed uniform must change there too. MaxPointLights also
 * sizes the inline lamp arrays of PassState, while the lit shader spells the same 8 out in its
 * array sizes; change them together.
 */
namespace Quorvil.Desktop.Rendering;

/// <summary>GLSL 330 sources of the host's shaders (kept as text so the build has no asset step).</summary>
internal static class ShaderSources
{
    /// <summary>Most lamps a single draw is lit by; the nearest lit lamps are chosen on the CPU.</summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Positions are transformed with w = 1 so the model's translation applies, normals with w = 0
    /// so it does not. The fragment stage normalises the normal again, because interpolation across
    /// a triangle shortens it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Back faces flip the normal, so both sides of a surface are lit. The unlit branch returns
    /// before emission is added. Ambient blends by n.y: 0.5 gives half equator, half sky. A lamp
    /// fades with the square of the remaining range: at distance 5 of range 10, fall is 0.5 and the
    /// lamp gives a quarter; at the range it gives nothing. The small minimums prevent division by
    /// zero for a zero range or a lamp on the surface. pointCount must not exceed 8, the arrays'
    /// length.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // direction the light travels, raylib space
        uniform vec3 lightColor;       // colour times intensity
        uniform vec3 ambientSky;       // ambient from above, the horizon and below (one colour when flat)
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 emissionColor;
        uniform int unlit;             // 1: colour times vertex colour, no lighting
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];    // colour times intensity
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            if (unlit != 0) { finalColor = albedo; return; }
            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            vec3 light = ambient + lightColor * max(dot(n, -lightDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            finalColor = vec4(albedo.rgb * light + emissionColor, albedo.a);
        }
        """;

    /// <summary>A full-screen backdrop: from the lower colour at the bottom to the upper colour at the top.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Height comes from gl_FragCoord, counted from the bottom, so no vertex output is needed and
    /// any quad will do. Halfway up, balance 1 gives t = 0.5 and balance 2 gives 0.25, nearer the
    /// lower colour. Intensity scales the blended colour; alpha stays 1.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec4 lowerColor;
        uniform vec4 upperColor;
        uniform float balance;    // where the blend sits: higher keeps the lower colour further up
        uniform float intensity;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            float h = clamp(gl_FragCoord.y / max(screenHeight, 1.0), 0.0, 1.0);
            float t = pow(h, max(balance, 0.01));
            vec3 c = mix(lowerColor.rgb, upperColor.rgb, t) * intensity;
            finalColor = vec4(c, 1.0);
        }
        """;
}
