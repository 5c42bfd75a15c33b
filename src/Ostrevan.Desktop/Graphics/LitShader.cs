using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// The surface shader: per-pixel point, spot and directional lights (one path, no branch on the kind), ambient light,
/// colour × texture × vertex colour, emission, and fog (linear, exponential or exponential squared). Unlit surfaces
/// skip the lights. Works in Raylib's world space: callers pass converted positions and directions.
/// The software driver compiles a shader into straight per-pixel code, and a loop or a branch on a uniform still
/// costs every pixel: so each draw takes a program made for it (its number of lights written out one after another,
/// lit or not, textured or not, the scene's kind of fog), made the first time it is needed. A general program with
/// the loop and the branches stands behind them, for a driver that fails to build one.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 16;
    /// <summary>Fog kinds as the programs know them: none, linear, exponential, exponential squared.</summary>
    public const int FogKinds = 4;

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

    internal const string GeneralFragmentSource = """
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

    /// <summary>
    /// The fragment shader of one program: the general one's arithmetic in the same order, with the light count,
    /// lighting, texturing and fog kind fixed. lights is -1 for an unlit surface. Without cones (no spot light among
    /// the draw's) the cone factor is left out: for a light without one it is exactly one.
    /// </summary>
    public static string FragmentSource(int lights, bool textured, int fog, bool cones = true)
    {
        var s = new StringBuilder(2048);
        s.Append("#version 330\nin vec3 fragPosition;\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\n");
        s.Append("uniform sampler2D texture0;\nuniform vec4 baseColor;\nuniform vec3 emission;\nuniform vec3 viewPos;\nuniform vec3 ambient;\n");
        if (lights > 0)
        {
            s.Append("uniform vec4 lightPosRange[").Append(lights).Append("];\nuniform vec4 lightColorCone[").Append(lights).Append("];\n");
            if (cones) s.Append("uniform vec4 lightDirEdge[").Append(lights).Append("];\n");
        }
        s.Append("uniform vec4 fogColor;\nuniform vec4 fogParams;\nout vec4 finalColor;\nvoid main()\n{\n");
        // A white texel is exactly one: an untextured surface skips the sampling.
        s.Append(textured ? "    vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;\n" : "    vec4 albedo = baseColor * fragColor;\n");
        s.Append("    vec3 colour = albedo.rgb;\n");
        if (lights >= 0)
        {
            s.Append("    vec3 light = ambient;\n");
            if (lights > 0) s.Append("    vec3 n = normalize(fragNormal);\n");
            for (int i = 0; i < lights; i++)
            {
                s.Append("    {\n        vec4 pr = lightPosRange[").Append(i).Append("];\n        vec4 cc = lightColorCone[").Append(i).Append("];\n");
                if (cones) s.Append("        vec4 de = lightDirEdge[").Append(i).Append("];\n");
                s.Append("""
                            vec3 d = pr.xyz - fragPosition;
                            float d2 = dot(d, d);
                            vec3 l = d * inversesqrt(max(d2, 1e-8));
                            float x = clamp(1.0 - d2 * pr.w, 0.0, 1.0);

                    """);
                s.Append(cones
                    ? "        float cone = clamp((dot(-l, de.xyz) - cc.w) * de.w, 0.0, 1.0);\n        light += cc.rgb * (max(dot(n, l), 0.0) * x * x * cone);\n"
                    : "        light += cc.rgb * (max(dot(n, l), 0.0) * x * x);\n");
                s.Append("    }\n");
            }
            s.Append("    colour *= light;\n");
        }
        s.Append("    colour += emission;\n");
        if (fog > 0)
        {
            s.Append("    float dist = length(viewPos - fragPosition);\n");
            s.Append(fog switch
            {
                1 => "    float f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0);\n",
                2 => "    float f = exp(-fogParams.y * dist);\n",
                _ => "    float e = fogParams.y * dist;\n    float f = exp(-e * e);\n",
            });
            s.Append("    colour = mix(fogColor.rgb, colour, f);\n");
        }
        s.Append("    finalColor = vec4(colour, albedo.a);\n}\n");
        return s.ToString();
    }

    /// <summary>One built program, with its uniform locations and what was last sent to it.</summary>
    public sealed class Program
    {
        public readonly Shader Shader;
        /// <summary>The general program: its light count, lighting and fog kind are uniforms.</summary>
        public readonly bool General;
        internal readonly int LocMvp, LocModel, LocNormal, LocAlbedo;
        internal readonly int LocBaseColor, LocEmission, LocLit, LocUvScale, LocViewPos, LocAmbient, LocLightCount,
            LocLightPosRange, LocLightColorCone, LocLightDirEdge, LocFogColor, LocFogParams;
        internal Vector4 BaseColor = new(float.NaN);
        internal Vector3 Emission = new(float.NaN);
        internal int Lit = -1;
        internal float UvScale = float.NaN;
        internal int FrameSent = -1, LightsSentCamera = -1, LightsSentMask;
        /// <summary>The run of draws in which its matrices were last sent, and the model matrix then.</summary>
        internal int MatrixRun = -1;
        internal Matrix4x4 Model;

        internal Program(Shader shader, bool general)
        {
            Shader = shader;
            General = general;
            int* locs = shader.Locs;
            LocMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
            LocModel = locs[(int)ShaderLocationIndex.MatrixModel];
            LocNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
            LocAlbedo = locs[(int)ShaderLocationIndex.MapAlbedo];
            LocBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            LocEmission = Raylib.GetShaderLocation(shader, "emission");
            LocLit = Raylib.GetShaderLocation(shader, "lit");
            LocUvScale = Raylib.GetShaderLocation(shader, "uvScale");
            LocViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            LocAmbient = Raylib.GetShaderLocation(shader, "ambient");
            LocLightCount = Raylib.GetShaderLocation(shader, "lightCount");
            LocLightPosRange = Raylib.GetShaderLocation(shader, "lightPosRange");
            LocLightColorCone = Raylib.GetShaderLocation(shader, "lightColorCone");
            LocLightDirEdge = Raylib.GetShaderLocation(shader, "lightDirEdge");
            LocFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            LocFogParams = Raylib.GetShaderLocation(shader, "fogParams");
        }
    }

    readonly Program general;
    // Made when first needed: [fog kind, textured, cones, lights + 1 (0 unlit)].
    readonly Program[] programs = new Program[Slots];
    readonly bool[] failed = new bool[Slots];
    readonly Action<string> reportFailure;
    Program bound;

    // This frame's camera values, sent to each program the first time it is used in the frame.
    Vector3 viewPos, ambient;
    Vector4 fogColor, fogParams;
    int frame, fogKind;

    /// <summary>The general program, which Raylib's own mesh draws use.</summary>
    public Program General => general;
    public Shader Shader => general.Shader;
    // Raylib falls back to its default shader when ours fails to build.
    public bool IsValid => IsBuilt(general.Shader);

    static bool IsBuilt(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(s);

    public LitShader(Action<string> reportFailure = null)
    {
        this.reportFailure = reportFailure;
        general = new Program(Raylib.LoadShaderFromMemory(VertexSource, GeneralFragmentSource), general: true);
    }

    /// <summary>Per camera: eye, ambient light and fog (converted to Raylib space); fogParams.x is the fog kind.</summary>
    public void SetFrame(Vector3 eye, Vector3 ambient, Vector4 fogColor, Vector4 fogParams)
    {
        frame++;
        viewPos = eye;
        this.ambient = ambient;
        this.fogColor = fogColor;
        this.fogParams = fogParams;
        fogKind = Math.Clamp((int)MathF.Round(fogParams.X), 0, FogKinds - 1);
    }

    /// <summary>
    /// The program for a draw: lights is how many it takes (ignored when unlit), cones whether a spot light is among
    /// them; the general one if its own would not build.
    /// </summary>
    public Program For(bool lit, int lights, bool textured, bool cones)
    {
        int before = Built;
        var p = For(lit, lights, textured, cones, fogKind);
        if (Built != before) MadeOnFirstUse++;
        return p;
    }

    /// <summary>Programs built so far, and of them those built when a draw first asked (not made ahead).</summary>
    public int Built { get; private set; }
    public int MadeOnFirstUse { get; private set; }

    /// <summary>
    /// Makes now every program a view with that fog kind may ask for, up to that many lights a draw, for the kinds of
    /// surface given (lit or not × textured or not), with cones too when spots may be among the lights: the driver takes milliseconds to build
    /// one, a hitch if it came the first time a new set of lights is seen. Returns how many were made.
    /// </summary>
    public int MakeAhead(int fog, int maxLights, bool spots, bool litPlain, bool litTextured, bool unlitPlain, bool unlitTextured)
    {
        if (!IsValid) return 0;
        int made = 0;
        foreach (var (lit, lights, textured, cones) in Ahead(maxLights, spots, litPlain, litTextured, unlitPlain, unlitTextured))
            made += Make(lit, lights, textured, cones, Math.Clamp(fog, 0, FogKinds - 1));
        return made;
    }

    /// <summary>The programs <see cref="MakeAhead"/> makes (without the fog kind, which is the scene's).</summary>
    internal static List<(bool lit, int lights, bool textured, bool cones)> Ahead(int maxLights, bool spots, bool litPlain, bool litTextured, bool unlitPlain, bool unlitTextured)
    {
        var list = new List<(bool, int, bool, bool)>();
        for (int t = 0; t < 2; t++)
        {
            bool textured = t == 1;
            if (textured ? unlitTextured : unlitPlain) list.Add((false, 0, textured, false));
            if (!(textured ? litTextured : litPlain)) continue;
            for (int n = 0; n <= Math.Clamp(maxLights, 0, MaxLights); n++)
            {
                list.Add((true, n, textured, false));
                if (n > 0 && spots) list.Add((true, n, textured, true));
            }
        }
        return list;
    }

    int Make(bool lit, int lights, bool textured, bool cones, int fog)
    {
        int slot = Slot(lit, lights, textured, cones, fog);
        if (programs[slot] != null || failed[slot]) return 0;
        For(lit, lights, textured, cones, fog);
        return programs[slot] != null ? 1 : 0;
    }

    Program For(bool lit, int lights, bool textured, bool cones, int fogKind)
    {
        if (!IsValid) return general;
        int slot = Slot(lit, lights, textured, cones, fogKind);
        lights = lit ? Math.Clamp(lights, 0, MaxLights) : -1;
        cones &= lights > 0;
        var p = programs[slot];
        if (p != null) return p;
        if (failed[slot]) return general;
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource(lights, textured, fogKind, cones));
        if (!IsBuilt(shader))
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            failed[slot] = true;
            reportFailure?.Invoke($"A lighting program ({(lit ? lights + " lights" : "unlit")}, {(textured ? "textured" : "untextured")}, fog kind {fogKind}) did not build; its draws use the general one.");
            return general;
        }
        // The texture unit is fixed once: every draw samples unit 0.
        p = programs[slot] = new Program(shader, general: false);
        Built++;
        if (p.LocAlbedo != -1)
        {
            Rlgl.EnableShader(shader.Id);
            int unit = 0;
            Rlgl.SetUniform(p.LocAlbedo, &unit, (int)ShaderUniformDataType.Int, 1);
            bound = null;
        }
        return p;
    }

    /// <summary>
    /// Where the program for a draw is kept: one for each shader it compiles to. An unlit surface takes no lights,
    /// and a cone needs a light to shade.
    /// </summary>
    internal static int Slot(bool lit, int lights, bool textured, bool cones, int fogKind)
    {
        lights = lit ? Math.Clamp(lights, 0, MaxLights) : -1;
        cones &= lights > 0;
        return (Math.Clamp(fogKind, 0, FogKinds - 1) * 4 + (textured ? 2 : 0) + (cones ? 1 : 0)) * (MaxLights + 2) + lights + 1;
    }

    internal const int Slots = FogKinds * 4 * (MaxLights + 2);

    /// <summary>Makes the program current (if it is not) and sends it this frame's camera values if it lacks them.</summary>
    public void Bind(Program p)
    {
        if (bound != p)
        {
            bound = p;
            Rlgl.EnableShader(p.Shader.Id);
        }
        if (p.FrameSent == frame) return;
        p.FrameSent = frame;
        Set(p.LocViewPos, viewPos);
        Set(p.LocAmbient, ambient);
        Set(p.LocFogColor, fogColor);
        Set(p.LocFogParams, fogParams);
        if (p.General)
        {
            int slot = 0;
            if (p.LocAlbedo != -1) Rlgl.SetUniform(p.LocAlbedo, &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Something else changed the current program (Raylib's own draws): bind ours again on the next draw.</summary>
    public void Unbound() => bound = null;

    /// <summary>
    /// The lights of the next draws with the bound program: the first count entries of the arrays. camera and mask name
    /// the set, so a program that has it already is sent nothing.
    /// </summary>
    public void SetLights(Program p, int camera, int mask, int count, Vector4[] posRange, Vector4[] colorCone, Vector4[] dirEdge)
    {
        if (p.LightsSentCamera == camera && p.LightsSentMask == mask) return;
        p.LightsSentCamera = camera;
        p.LightsSentMask = mask;
        int n = Math.Clamp(count, 0, MaxLights);
        if (p.General) Rlgl.SetUniform(p.LocLightCount, &n, (int)ShaderUniformDataType.Int, 1);
        if (n == 0) return;
        fixed (Vector4* a = posRange) if (p.LocLightPosRange != -1) Rlgl.SetUniform(p.LocLightPosRange, a, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* a = colorCone) if (p.LocLightColorCone != -1) Rlgl.SetUniform(p.LocLightColorCone, a, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* a = dirEdge) if (p.LocLightDirEdge != -1) Rlgl.SetUniform(p.LocLightDirEdge, a, (int)ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Per draw, with the bound program: the surface. Unchanged values are not sent again.</summary>
    public void SetSurface(Program p, Vector4 baseColor, Vector3 emission, bool lit, float uvScale)
    {
        if (baseColor != p.BaseColor) { p.BaseColor = baseColor; Set(p.LocBaseColor, baseColor); }
        if (emission != p.Emission) { p.Emission = emission; Set(p.LocEmission, emission); }
        int l = lit ? 1 : 0;
        if (p.General && l != p.Lit) { p.Lit = l; Rlgl.SetUniform(p.LocLit, &l, (int)ShaderUniformDataType.Int, 1); }
        if (uvScale != p.UvScale) { p.UvScale = uvScale; Rlgl.SetUniform(p.LocUvScale, &uvScale, (int)ShaderUniformDataType.Float, 1); }
    }

    static void Set(int loc, Vector3 v) { if (loc != -1) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void Set(int loc, Vector4 v) { if (loc != -1) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public void Dispose()
    {
        foreach (var p in programs) if (p != null) Raylib.UnloadShader(p.Shader);
        Array.Clear(programs);
        if (general.Shader.Id != 0 && general.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(general.Shader);
    }
}
