using System.Numerics;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// The one surface shader: per-pixel point, spot and directional lights (one loop, no branch on the kind), ambient light, colour × texture ×
/// vertex colour, emission, and fog (linear, exponential or exponential squared). Unlit surfaces skip the
/// lights. Works in Raylib's world space: callers pass converted positions and directions.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 16;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform int lit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];   // xyz position, w 1 / range²
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb colour × intensity, w cos of the cone's outer half-angle (-2: no cone)
        uniform vec4 lightDirEdge[MAX_LIGHTS];    // xyz direction it shines, w 1 / width of the cone's soft edge
        uniform vec4 fogColor;
        uniform vec4 fogParams;                   // x mode (0 none, 1 linear, 2 exp, 3 exp2), y density, z start, w end
        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;
            vec3 colour = albedo.rgb;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient;
                // One branch-free path for every kind: point lights have no cone, directional ones stand far away.
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec4 pr = lightPosRange[i];
                    vec4 cc = lightColorCone[i];
                    vec4 de = lightDirEdge[i];
                    vec3 d = pr.xyz - fragPosition;
                    float d2 = dot(d, d);
                    vec3 l = d * inversesqrt(max(d2, 1e-8));
                    float x = clamp(1.0 - d2 * pr.w, 0.0, 1.0);
                    float cone = clamp((dot(-l, de.xyz) - cc.w) * de.w, 0.0, 1.0);
                    light += cc.rgb * (max(dot(n, l), 0.0) * x * x * cone);
                }
                colour *= light;
            }
            colour += emission;
            if (fogParams.x > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.y * dist);
                else { float e = fogParams.y * dist; f = exp(-e * e); }
                colour = mix(fogColor.rgb, colour, f);
            }
            finalColor = vec4(colour, albedo.a);
        }
        """;

    public Shader Shader { get; }
    // Raylib falls back to its default shader when ours fails to build.
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(Shader);

    readonly int locBaseColor, locEmission, locLit, locUvScale, locViewPos, locAmbient, locLightCount,
        locLightPosRange, locLightColorCone, locLightDirEdge, locFogColor, locFogParams;

    // Last values sent, so repeated materials cost no uniform upload.
    Vector4 lastBaseColor = new(float.NaN);
    Vector3 lastEmission = new(float.NaN);
    int lastLit = -1;
    float lastUvScale = float.NaN;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        locBaseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locLit = Raylib.GetShaderLocation(Shader, "lit");
        locUvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        locLightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        locLightPosRange = Raylib.GetShaderLocation(Shader, "lightPosRange");
        locLightColorCone = Raylib.GetShaderLocation(Shader, "lightColorCone");
        locLightDirEdge = Raylib.GetShaderLocation(Shader, "lightDirEdge");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogParams = Raylib.GetShaderLocation(Shader, "fogParams");
    }

    /// <summary>Per camera: eye, ambient light and fog (converted to Raylib space).</summary>
    public void SetFrame(Vector3 eye, Vector3 ambient, Vector4 fogColor, Vector4 fogParams)
    {
        Set(locViewPos, eye);
        Set(locAmbient, ambient);
        Set(locFogColor, fogColor);
        Set(locFogParams, fogParams);
    }

    /// <summary>The lights of the next draws: the first count entries of the arrays.</summary>
    public void SetLights(int count, Vector4[] posRange, Vector4[] colorCone, Vector4[] dirEdge)
    {
        int n = Math.Clamp(count, 0, MaxLights);
        Raylib.SetShaderValue(Shader, locLightCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* p = posRange) Raylib.SetShaderValueV(Shader, locLightPosRange, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = colorCone) Raylib.SetShaderValueV(Shader, locLightColorCone, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = dirEdge) Raylib.SetShaderValueV(Shader, locLightDirEdge, p, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Per draw: the surface. Unchanged values are not sent again.</summary>
    public void SetSurface(Vector4 baseColor, Vector3 emission, bool lit, float uvScale)
    {
        if (baseColor != lastBaseColor) { lastBaseColor = baseColor; Set(locBaseColor, baseColor); }
        if (emission != lastEmission) { lastEmission = emission; Set(locEmission, emission); }
        int l = lit ? 1 : 0;
        if (l != lastLit) { lastLit = l; Raylib.SetShaderValue(Shader, locLit, &l, ShaderUniformDataType.Int); }
        if (uvScale != lastUvScale) { lastUvScale = uvScale; Raylib.SetShaderValue(Shader, locUvScale, &uvScale, ShaderUniformDataType.Float); }
    }

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
