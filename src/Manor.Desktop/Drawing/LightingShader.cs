using System.Numerics;
using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Our lighting, in variants (<see cref="LampsPerPixel"/>, <see cref="Spot"/>) so that each draw pays only
/// for what reaches it. Software GL runs every branch of a shader for every pixel, so the costly parts
/// are moved out rather than skipped: the lamps (dim ambient and up to <see cref="MaxPoints"/> points) are
/// summed per vertex on static geometry, which the batcher cuts into a fine grid, and on moving shapes
/// (moving models cut to a grid too, their texture kept in their own space); per pixel only where the
/// renderer is asked to (the comparison in the benchmark, the outlines); fog is per vertex. The flashlight (one spot) stays per pixel so its cone and
/// highlight stay sharp. The first <c>directCount</c> points stand in the room being drawn; the rest
/// shine in from neighbouring rooms and light a surface only along a line through their open doorway,
/// so walls and shut doors stop light (the flashlight's too). Textures are mapped by object size along
/// the dominant axis of the surface. Emissive surfaces skip lighting but not fog. Per-draw values are
/// cached so unchanged uniforms are not sent again.
/// </summary>
public sealed class LightingShader : IDisposable
{
    public const int MaxPoints = 4;

    private const string Functions = """
        float falloff(float d, float range)
        {
            float x = d / range;
            x *= x;
            float w = clamp(1.0 - x * x, 0.0, 1.0);
            return w * w / (1.0 + 6.0 * d * d / (range * range));
        }

        // A light of the next room reaches a point of this room only along a line through the open doorway.
        float through(vec3 p, vec3 lightPos, vec4 gate, vec3 gu, vec3 gv)
        {
            vec3 n = cross(gu, gv);
            float d0 = dot(p - gate.xyz, n);
            float d1 = dot(lightPos - gate.xyz, n);
            if (d0 * d1 >= 0.0) return 0.0;
            vec3 q = p + (lightPos - p) * (d0 / (d0 - d1)) - gate.xyz;
            float e = max(abs(dot(q, gu)), abs(dot(q, gv)));
            return 1.0 - smoothstep(0.92, 1.0, e);
        }

        """;

    private const string Lamps = """
        uniform vec3 ambient;
        uniform int pointCount;
        uniform int directCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec4 pointGate[4];
        uniform vec3 pointGateU[4];
        uniform vec3 pointGateV[4];

        vec3 lamps(vec3 p, vec3 n)
        {
            vec3 probe = p + n * 0.05;
            vec3 diffuse = ambient;
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 l = pointPos[i] - p;
                float d = length(l);
                l /= max(d, 0.0001);
                float a = falloff(d, pointRange[i]);
                if (i >= directCount) a *= through(probe, pointPos[i], pointGate[i], pointGateU[i], pointGateV[i]);
                // Wrapped diffuse: lamps light rooms softly, not only the faces turned to them.
                float ndl = clamp((dot(n, l) + 0.3) / 1.3, 0.0, 1.0);
                diffuse += pointColor[i] * ndl * a;
            }
            return diffuse;
        }

        """;

    private const string VertexHead = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        uniform vec3 viewPos;
        uniform vec4 fogParams;
        uniform float emissive;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fogFactor;
        #ifdef OBJECT_TEXTURE
        out vec3 texPos;
        out vec3 texNormal;
        #endif
        #ifndef LAMPS_PER_PIXEL
        out vec3 lampLight;
        #endif

        """;

    private const string VertexMain = """
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #ifdef OBJECT_TEXTURE
            texPos = vertexPosition * objScale;
            texNormal = vertexNormal;
        #endif
            float f = 1.0;
            if (fogParams.w > 0.5)
            {
                float dist = max(length(viewPos - fragPosition) - fogParams.y, 0.0);
                if (fogParams.w < 1.5) f = exp(-fogParams.x * dist);
                else if (fogParams.w < 2.5) f = exp(-(fogParams.x * dist) * (fogParams.x * dist));
                else f = 1.0 - dist / max(fogParams.z - fogParams.y, 0.0001);
            }
            fogFactor = clamp(f, 0.0, 1.0);
        #ifndef LAMPS_PER_PIXEL
            lampLight = emissive > 0.5 ? vec3(1.0) : lamps(fragPosition, fragNormal);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fogFactor;
        #ifdef OBJECT_TEXTURE
        // A moving shape keeps its texture in its own space, or the grain would slide over it as it moves.
        in vec3 texPos;
        in vec3 texNormal;
        #else
        // Static geometry is merged in world space (drawn with an identity matrix and a scale of one), so
        // its texture is mapped by the world position and normal: fewer values to interpolate per pixel.
        #define texPos fragPosition
        #define texNormal fragNormal
        #endif
        #ifndef LAMPS_PER_PIXEL
        in vec3 lampLight;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float texScale;
        uniform float emissive;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 screenParams;
        #ifdef SPOT
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform vec3 spotParams;
        uniform vec4 spotGate;
        uniform vec3 spotGateU;
        uniform vec3 spotGateV;
        #endif
        out vec4 finalColor;

        """;

    private const string FragmentMain = """
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (texScale > 0.0)
            {
                vec3 an = abs(texNormal);
                vec2 uv = (an.y >= an.x && an.y >= an.z) ? texPos.xz : ((an.x >= an.z) ? texPos.zy : texPos.xy);
                base *= texture(texture0, uv * texScale);
            }
            vec3 n = normalize(fragNormal);
        #ifdef LAMPS_PER_PIXEL
            vec3 light = emissive > 0.5 ? vec3(1.0) : lamps(fragPosition, n);
        #else
            vec3 light = lampLight;
        #endif
            vec3 color = base.rgb * light;
        #ifdef SPOT
            vec3 l = spotPos - fragPosition;
            float d = length(l);
            l /= max(d, 0.0001);
            float a = falloff(d, spotParams.z) * smoothstep(spotParams.x, spotParams.y, dot(-l, spotDir)) * (1.0 - emissive);
        #if SPOT == 2
            a *= through(fragPosition + n * 0.05, spotPos, spotGate, spotGateU, spotGateV);
        #endif
            float ndl = max(dot(n, l), 0.0);
            // A narrow highlight, the 24th power by products rather than pow().
            float h = max(dot(n, normalize(l + normalize(viewPos - fragPosition))), 0.0);
            float h2 = h * h;
            float h8 = h2 * h2;
            h8 *= h8;
            color += spotColor * a * (base.rgb * ndl + (h8 * h8 * h8 * 0.18) * step(0.0001, ndl));
        #endif
            color = mix(fogColor, color, fogFactor);
            // The edges of the view sink into the dark.
            vec2 s = gl_FragCoord.xy / max(screenParams.xy, vec2(1.0)) - 0.5;
            color *= 1.0 - 0.6 * dot(s, s);
            finalColor = vec4(max(color, vec3(0.0)), base.a);
        }
        """;

    /// <summary>
    /// The vertex and fragment sources of one variant (GLSL 330); <paramref name="objectTexture"/> maps the
    /// texture in the shape's own space with lamps per vertex (moving shapes), as lamps per pixel always do.
    /// </summary>
    public static (string Vertex, string Fragment) Sources(bool lampsPerPixel, SpotShading spot, bool objectTexture = false)
    {
        string defines = "#version 330\n"
            + (lampsPerPixel ? "#define LAMPS_PER_PIXEL\n" : "")
            + (lampsPerPixel || objectTexture ? "#define OBJECT_TEXTURE\n" : "")
            + spot switch { SpotShading.Direct => "#define SPOT 1\n", SpotShading.ThroughDoorway => "#define SPOT 2\n", _ => "" };
        string vertex = defines + VertexHead + Functions + (lampsPerPixel ? "" : Lamps) + VertexMain;
        string fragment = defines + FragmentHead + Functions + (lampsPerPixel ? Lamps : "") + FragmentMain;
        return (vertex, fragment);
    }

    private readonly int _texScale, _emissive, _objScale, _viewPos, _ambient, _fogColor, _fogParams;
    private readonly int _spotPos, _spotDir, _spotColor, _spotParams, _pointCount, _pointPos, _pointColor, _pointRange;
    private readonly int _screen, _spotGate, _spotGateU, _spotGateV, _directCount, _pointGate, _pointGateU, _pointGateV;
    private float _lastTexScale = float.NaN, _lastEmissive = float.NaN;
    private Vector3 _lastObjScale = new(float.NaN);

    public LightingShader(DiagnosticLog log, bool lampsPerPixel, SpotShading spot, bool objectTexture = false)
    {
        LampsPerPixel = lampsPerPixel;
        Spot = spot;
        var (vertex, fragment) = Sources(lampsPerPixel, spot, objectTexture);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) log.Error($"Lighting shader ({(lampsPerPixel ? "lamps per pixel" : objectTexture ? "lamps per vertex, texture in the shape's space" : "lamps per vertex")}, flashlight {spot}) did not compile; drawing unlit with raylib's default shader.");
        _texScale = Loc("texScale");
        _emissive = Loc("emissive");
        _objScale = Loc("objScale");
        _viewPos = Loc("viewPos");
        _ambient = Loc("ambient");
        _fogColor = Loc("fogColor");
        _fogParams = Loc("fogParams");
        _spotPos = Loc("spotPos");
        _spotDir = Loc("spotDir");
        _spotColor = Loc("spotColor");
        _spotParams = Loc("spotParams");
        _pointCount = Loc("pointCount");
        _pointPos = Loc("pointPos");
        _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange");
        _screen = Loc("screenParams");
        _spotGate = Loc("spotGate");
        _spotGateU = Loc("spotGateU");
        _spotGateV = Loc("spotGateV");
        _directCount = Loc("directCount");
        _pointGate = Loc("pointGate");
        _pointGateU = Loc("pointGateU");
        _pointGateV = Loc("pointGateV");
    }

    public Shader Shader { get; }

    /// <summary>Lamps summed per pixel (moving shapes) rather than per vertex (static geometry, cut fine).</summary>
    public bool LampsPerPixel { get; }

    public SpotShading Spot { get; }

    public bool IsValid { get; }

    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void SetCamera(Vector3 viewPos) => Set(_viewPos, viewPos);

    /// <summary>Screen size in pixels (for the darkened edges) and a per-frame seed.</summary>
    public void SetScreen(float width, float height, float seed) => Set(_screen, new Vector3(width, height, seed));

    public void SetEnvironment(Vector3 ambient, Vector3 fogColor, Vector4 fogParams)
    {
        Set(_ambient, ambient);
        Set(_fogColor, fogColor);
        Set(_fogParams, fogParams);
    }

    /// <summary>The flashlight for the frame (raylib space); variants without it ignore it.</summary>
    public void SetSpot(Vector3 position, Vector3 direction, Vector3 color, float cosOuter, float cosInner, float range)
    {
        if (Spot == SpotShading.Off) return;
        Set(_spotPos, position);
        Set(_spotDir, direction);
        Set(_spotColor, color);
        Set(_spotParams, new Vector3(cosOuter, cosInner, range));
    }

    /// <summary>The doorway the flashlight shines through into the room drawn next (only the doorway variant uses it).</summary>
    public void SetSpotReach(in LightReach reach)
    {
        if (Spot != SpotShading.ThroughDoorway) return;
        Set(_spotGate, reach.Gate);
        Set(_spotGateU, reach.GateU);
        Set(_spotGateV, reach.GateV);
    }

    public void SetPoints(int count, Vector3[] positions, Vector3[] colors, float[] ranges)
    {
        SetInt(_pointCount, count);
        if (count == 0 || _pointPos < 0) return;
        Raylib.SetShaderValueV(Shader, _pointPos, positions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointColor, colors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointRange, ranges, ShaderUniformDataType.Float, count);
    }

    /// <summary>How many of the points stand in the room drawn next, and the doorways of the rest (raylib space).</summary>
    public void SetPointReach(int count, int direct, Vector4[] gate, Vector3[] gateU, Vector3[] gateV)
    {
        SetInt(_directCount, direct);
        if (count <= direct || _pointGate < 0) return;
        Raylib.SetShaderValueV(Shader, _pointGate, gate, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _pointGateU, gateU, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointGateV, gateV, ShaderUniformDataType.Vec3, count);
    }

    /// <summary>Per draw: texture repeat per unit (0 for none), emissive, and the size the texture is mapped by.</summary>
    public void SetSurface(float texScale, bool emissive, Vector3 objScale)
    {
        if (texScale != _lastTexScale)
        {
            _lastTexScale = texScale;
            SetFloat(_texScale, texScale);
        }
        float e = emissive ? 1 : 0;
        if (e != _lastEmissive)
        {
            _lastEmissive = e;
            SetFloat(_emissive, e);
        }
        if (objScale != _lastObjScale)
        {
            _lastObjScale = objScale;
            Set(_objScale, objScale);
        }
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    private void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    private void SetInt(int loc, int v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
