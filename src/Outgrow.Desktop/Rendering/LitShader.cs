/*
 * Builds a GLSL program for lit surfaces and feeds it its uniforms. Load passes the two source
 * texts to Compile, which adds the version header, checks the result and, for instanced drawing,
 * redirects raylib's model-matrix slot to a per-instance attribute. The constructor then looks up
 * the uniform locations once. Before drawing, SetFrameUniforms supplies light and camera and
 * SetSurface the material; both write into the GPU program, where values stay until replaced.
 * Creation, use and Dispose need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Outgrow.Desktop.Rendering;

/// <summary>
/// The lit surface shader: soft wrapped Lambert from the sun, a sky/ground ambient, a rim that outlines shapes,
/// vertex colours and emission. Built twice: once for single draws (model matrix as a uniform) and once for
/// instanced draws (model matrix per instance).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The instanced branch must copy the tint out before it restores the bottom row to (0, 0, 0,
    /// 1); left in place, the tint would end up in world.w and distort the projected position.
    /// Normals go through the inverse transpose so that they stay perpendicular under uneven scale,
    /// which needs a matrix with no zero scale. The single-draw branch has no tint and uses white.
    /// </summary>
    internal const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 texTransform;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
        #ifdef INSTANCED
            // An affine transform's bottom row is always (0, 0, 0, 1): the renderer carries the instance tint there.
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
        #else
            mat4 model = matModel;
            vec4 tint = vec4(1.0);
            mat3 normalMatrix = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor * tint;
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>
    /// With wrapAmount 0.5, a surface edge-on to the light (dot 0) gets 0.5 / 1.5 = 0.33 diffuse,
    /// and light ends only at dot -0.5. Ambient is all sky for a normal straight up, all ground
    /// straight down and half of each sideways. The rim is cubed to hug the outline: dot 0.5 with
    /// the eye leaves 0.125. Back faces flip their normal so both sides are lit. With unlit at 1
    /// the light and rim drop out, but emission is still added.
    /// </summary>
    internal const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float wrapAmount;
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform vec3 viewPos;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Wrapped Lambert: the shadow side keeps some light, which reads as soft daylight.
            float diffuse = clamp((dot(n, lightDir) + wrapAmount) / (1.0 + wrapAmount), 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * rimStrength;
            vec3 lit = albedo.rgb * (ambient + lightColor * diffuse) + rimColor * rim * (0.4 + 0.6 * diffuse);
            finalColor = vec4(mix(lit, albedo.rgb, unlit) + emission, albedo.a);
        }
        """;

    /// <summary>
    /// The names must match the uniforms in the GLSL text exactly. A name that is missing, or that
    /// the linker removed as unused, yields location -1, and setting a value there has no effect
    /// and raises no error.
    /// </summary>
    private LitShader(Shader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        Emission = Raylib.GetShaderLocation(shader, "emission");
        Unlit = Raylib.GetShaderLocation(shader, "unlit");
        TexTransform = Raylib.GetShaderLocation(shader, "texTransform");
        LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        SkyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
        GroundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        Wrap = Raylib.GetShaderLocation(shader, "wrapAmount");
        RimColor = Raylib.GetShaderLocation(shader, "rimColor");
        RimStrength = Raylib.GetShaderLocation(shader, "rimStrength");
        ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
    }

    public Shader Shader { get; }
    public bool Instanced { get; }
    public int Emission { get; }
    public int Unlit { get; }
    public int TexTransform { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int SkyAmbient { get; }
    public int GroundAmbient { get; }
    public int Wrap { get; }
    public int RimColor { get; }
    public int RimStrength { get; }
    public int ViewPos { get; }

    /// <summary>Compiles the shader; throws with raylib's log when the driver rejects it.</summary>
    public static LitShader Load(bool instanced) => Compile(VertexSource, FragmentSource, instanced);

    /// <summary>Compiles shader bodies under the GLSL 330 header; the sources are a parameter so tests can break them.</summary>
    internal static unsafe LitShader Compile(string vertexSource, string fragmentSource, bool instanced)
    {
        RaylibLog.Install();
        // Marks the log's length before compiling, so the exception quotes only messages logged
        // from here on.
        int logStart = RaylibLog.Count;
        // GLSL wants #version ahead of other code, so the sources carry none and the define
        // follows it.
        string header = instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
        Shader shader = Raylib.LoadShaderFromMemory(header + vertexSource, header + fragmentSource);
        if (!Raylib.IsShaderValid(shader))
        {
            string log = string.Join(Environment.NewLine, RaylibLog.Since(logStart).Select(l => l.Text));
            throw new InvalidOperationException(
                $"The {(instanced ? "instanced " : "")}lit shader did not compile or link:{Environment.NewLine}{log}");
        }
        if (instanced)
        {
            int attrib = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (attrib < 0)
            {
                // No LitShader exists yet to own the program, so it is released here before the
                // throw.
                Raylib.UnloadShader(shader);
                throw new InvalidOperationException("The instanced lit shader has no instanceTransform attribute.");
            }
            // raylib feeds instance matrices to the attribute found at the model-matrix slot.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attrib;
        }
        return new LitShader(shader, instanced);
    }

    /// <summary>
    /// Uniforms belong to one program, so the single and the instanced shader each need this call.
    /// The shader uses towardsLight as given, so it must have unit length and point from the
    /// surface to the light.
    /// </summary>
    public void SetFrameUniforms(Vector3 towardsLight, Vector3 lightColor, Vector3 sky, Vector3 ground, float wrap,
        Vector3 rimColor, float rimStrength, Vector3 viewPos)
    {
        Set(LightDir, towardsLight);
        Set(LightColor, lightColor);
        Set(SkyAmbient, sky);
        Set(GroundAmbient, ground);
        Raylib.SetShaderValue(Shader, Wrap, wrap, ShaderUniformDataType.Float);
        Set(RimColor, rimColor);
        Raylib.SetShaderValue(Shader, RimStrength, rimStrength, ShaderUniformDataType.Float);
        Set(ViewPos, viewPos);
    }

    /// <summary>
    /// Call it before drawing a surface that differs from the last one. texTransform holds scale in
    /// xy and offset in zw: (2, 2, 0.5, 0) turns (0.25, 0.5) into (1, 1). Until it is first set it
    /// is zero, and all texture coordinates collapse to one point.
    /// </summary>
    public void SetSurface(Vector3 emission, bool unlit, Vector4 texTransform)
    {
        Set(Emission, emission);
        // Sent as a float because the shader uses it as a mix weight.
        Raylib.SetShaderValue(Shader, Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, TexTransform, texTransform, ShaderUniformDataType.Vec4);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
