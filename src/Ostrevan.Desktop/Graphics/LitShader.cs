using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// The surface shader: per-pixel point, spot and directional lights, ambient light, colour × texture × vertex colour,
/// emission, and fog (linear, exponential or exponential squared). One compiled variant per lit/unlit, textured or
/// not and fog mode. Works in Raylib's world space: callers pass converted positions and directions.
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

    // Built once per variant with a few #defines in front. A software rasteriser runs both sides of every branch
    // for every pixel, so what a draw does not need (lights, texture, the other fog modes) is compiled out.
    const string FragmentSource = """
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];   // xyz position, w 1 / range²
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb colour × intensity, w cos of the cone's outer half-angle (-2: no cone)
        uniform vec4 lightDirEdge[MAX_LIGHTS];    // xyz direction it shines, w 1 / width of the cone's soft edge
        uniform vec4 fogColor;
        uniform vec4 fogParams;                   // y density, z start, w end
        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;
        #else
            vec4 albedo = baseColor * fragColor;
        #endif
            vec3 colour = albedo.rgb;
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            // One path for every kind: point lights have no cone, directional ones stand far away.
            // (Shorter forms of this loop ran slower on the software rasteriser: measure before changing it.)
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
        #endif
            colour += emission;
        #if FOG == 1
            float f = clamp((fogParams.w - length(viewPos - fragPosition)) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0);
            colour = mix(fogColor.rgb, colour, f);
        #elif FOG == 2
            colour = mix(fogColor.rgb, colour, exp(-fogParams.y * length(viewPos - fragPosition)));
        #elif FOG == 3
            float e = fogParams.y * length(viewPos - fragPosition);
            colour = mix(fogColor.rgb, colour, exp(-e * e));
        #endif
            finalColor = vec4(colour, albedo.a);
        }
        """;

    /// <summary>One compiled form of the shader, with its uniform locations and the values it last got.</summary>
    sealed class Variant
    {
        public Shader Shader;
        public bool Valid;
        public int LocBaseColor, LocEmission, LocUvScale, LocViewPos, LocAmbient, LocLightCount,
            LocLightPosRange, LocLightColorCone, LocLightDirEdge, LocFogColor, LocFogParams;
        public int FrameStamp = -1;
        public int LightSet = int.MinValue;
        public Vector4 BaseColor = new(float.NaN);
        public Vector3 Emission = new(float.NaN);
        public float UvScale = float.NaN;
    }

    // Index: lit × 8 + textured × 4 + fog mode (0 none, 1 linear, 2 exp, 3 exp2).
    readonly Variant[] variants = new Variant[16];
    readonly Log log;
    Variant current;
    int frameStamp;
    Vector3 frameEye, frameAmbient;
    Vector4 frameFogColor, frameFogParams;
    int fogMode;

    // Raylib falls back to its default shader when ours fails to build.
    public bool IsValid { get; }

    public LitShader(Log log)
    {
        this.log = log;
        // The common case is built up front, so a driver that cannot build it is known at once.
        IsValid = Get(lit: true, textured: true, fog: 0).Valid;

    }

    /// <summary>Per camera: eye, ambient light and fog (converted to Raylib space); fog x is the mode (0 none, 1 linear, 2 exp, 3 exp2).</summary>
    public void SetFrame(Vector3 eye, Vector3 ambient, Vector4 fogColor, Vector4 fogParams)
    {
        frameStamp++;
        frameEye = eye;
        frameAmbient = ambient;
        frameFogColor = fogColor;
        frameFogParams = fogParams;
        fogMode = Math.Clamp((int)MathF.Round(fogParams.X), 0, 3);
        current = null;
    }

    /// <summary>The shader the next draw uses: the variant for this surface, its per-camera values sent on first use.</summary>
    public Shader Use(bool lit, bool textured)
    {
        var v = Get(lit, textured, fogMode);
        if (v.FrameStamp != frameStamp)
        {
            v.FrameStamp = frameStamp;
            v.LightSet = int.MinValue;
            Set(v.Shader, v.LocViewPos, frameEye);
            Set(v.Shader, v.LocAmbient, frameAmbient);
            Set(v.Shader, v.LocFogColor, frameFogColor);
            Set(v.Shader, v.LocFogParams, frameFogParams);
        }
        current = v;
        return v.Shader;
    }

    /// <summary>
    /// True when the current variant already holds the light set with this key (the caller's mask of its lights), this camera.
    /// </summary>
    public bool HasLights(int key) => current != null && current.LightSet == key;

    /// <summary>The lights of the next draws: the first count entries of the arrays; key names the set.</summary>
    public void SetLights(int key, int count, Vector4[] posRange, Vector4[] colorCone, Vector4[] dirEdge)
    {
        var v = current;
        if (v == null) return;
        v.LightSet = key;
        int n = Math.Clamp(count, 0, MaxLights);
        Raylib.SetShaderValue(v.Shader, v.LocLightCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* q = posRange) Raylib.SetShaderValueV(v.Shader, v.LocLightPosRange, q, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = colorCone) Raylib.SetShaderValueV(v.Shader, v.LocLightColorCone, q, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* q = dirEdge) Raylib.SetShaderValueV(v.Shader, v.LocLightDirEdge, q, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Per draw: the surface. Unchanged values are not sent again.</summary>
    public void SetSurface(Vector4 baseColor, Vector3 emission, float uvScale)
    {
        var v = current;
        if (v == null) return;
        if (baseColor != v.BaseColor) { v.BaseColor = baseColor; Set(v.Shader, v.LocBaseColor, baseColor); }
        if (emission != v.Emission) { v.Emission = emission; Set(v.Shader, v.LocEmission, emission); }
        if (uvScale != v.UvScale) { v.UvScale = uvScale; Raylib.SetShaderValue(v.Shader, v.LocUvScale, &uvScale, ShaderUniformDataType.Float); }
    }

    Variant Get(bool lit, bool textured, int fog)
    {
        int index = (lit ? 8 : 0) + (textured ? 4 : 0) + fog;
        return variants[index] ??= Build(lit, textured, fog);
    }

    Variant Build(bool lit, bool textured, int fog)
    {
        var defines = "#version 330\n" + (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "") + $"#define FOG {fog}\n";
        var v = new Variant { Shader = Raylib.LoadShaderFromMemory(VertexSource, defines + FragmentSource) };
        v.Valid = v.Shader.Id != 0 && v.Shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(v.Shader);
        if (!v.Valid && IsValid) log.Error($"A lighting shader variant (lit {lit}, textured {textured}, fog {fog}) did not compile; its surfaces use Raylib's default shader.");
        v.LocBaseColor = Raylib.GetShaderLocation(v.Shader, "baseColor");
        v.LocEmission = Raylib.GetShaderLocation(v.Shader, "emission");
        v.LocUvScale = Raylib.GetShaderLocation(v.Shader, "uvScale");
        v.LocViewPos = Raylib.GetShaderLocation(v.Shader, "viewPos");
        v.LocAmbient = Raylib.GetShaderLocation(v.Shader, "ambient");
        v.LocLightCount = Raylib.GetShaderLocation(v.Shader, "lightCount");
        v.LocLightPosRange = Raylib.GetShaderLocation(v.Shader, "lightPosRange");
        v.LocLightColorCone = Raylib.GetShaderLocation(v.Shader, "lightColorCone");
        v.LocLightDirEdge = Raylib.GetShaderLocation(v.Shader, "lightDirEdge");
        v.LocFogColor = Raylib.GetShaderLocation(v.Shader, "fogColor");
        v.LocFogParams = Raylib.GetShaderLocation(v.Shader, "fogParams");
        return v;
    }

    static void Set(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    static void Set(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {

        for (int i = 0; i < variants.Length; i++)
        {
            var v = variants[i];
            // A failed build hands back Raylib's default shader, which is not ours to unload.
            if (v != null && v.Valid) Raylib.UnloadShader(v.Shader);
            variants[i] = null;
        }
    }
}
