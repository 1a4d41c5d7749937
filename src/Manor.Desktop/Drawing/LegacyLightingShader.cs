/*
 * Compiles one GLSL 330 vertex and fragment pair through raylib and puts typed setters over its
 * uniforms. The constructor loads the program and looks up every location; afterwards the camera,
 * environment, spot and point setters are meant for once a frame, and SetSurface for each draw.
 * Values stay in the GPU program until overwritten, which is why SetSurface can skip values that
 * match the last ones sent. If compiling fails, all locations become -1 and the setters do
 * nothing, so a caller can keep drawing with the fallback shader without checking first.
 */
using System.Numerics;
using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The first lighting shader, kept for <see cref="LegacySceneRenderer"/>. Per-pixel lighting: dim ambient, one spot (the flashlight), up to <see cref="MaxPoints"/> point
/// lights, fog, textures mapped by object size along the dominant axis of the surface. Emissive surfaces
/// skip lighting but not fog. Per-draw values are cached so unchanged uniforms are not sent again.
/// </summary>
public sealed class LegacyLightingShader : IDisposable
{
    /// <summary>
    /// The fragment source repeats this number as a literal 4, in its three point arrays and its
    /// loop bound, so all of them must change together.
    /// </summary>
    public const int MaxPoints = 4;

    /// <summary>
    /// texPos is the object-space position times objScale, so a unit mesh stretched to 3 units
    /// repeats its texture across 3 units instead of stretching it. texNormal stays unrotated, so
    /// the chosen mapping axis turns with the object.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 texPos;
        out vec3 texNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            texPos = vertexPosition * objScale;
            texNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// falloff reaches exactly zero at the light's range; at half range it gives 0.9375² / 2.5,
    /// about 0.35. spotParams holds the outer cosine, inner cosine and range. fogParams holds
    /// density, start, end and mode, where mode 0 is off, 1 exponential, 2 exponential squared and
    /// 3 linear; the start distance is subtracted in every mode.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 texPos;
        in vec3 texNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float texScale;
        uniform float emissive;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform int spotOn;
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform vec3 spotParams;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;

        float falloff(float d, float range)
        {
            float w = clamp(1.0 - pow(d / range, 4.0), 0.0, 1.0);
            return w * w / (1.0 + 6.0 * d * d / (range * range));
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (texScale > 0.0)
            {
                vec3 an = abs(texNormal);
                vec2 uv = (an.y >= an.x && an.y >= an.z) ? texPos.xz : ((an.x >= an.z) ? texPos.zy : texPos.xy);
                base *= texture(texture0, uv * texScale);
            }
            vec3 color = base.rgb;
            if (emissive < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 diffuse = ambient;
                vec3 specular = vec3(0.0);
                if (spotOn == 1)
                {
                    vec3 l = spotPos - fragPosition;
                    float d = length(l);
                    l /= max(d, 0.0001);
                    float cone = smoothstep(spotParams.x, spotParams.y, dot(-l, spotDir));
                    float a = falloff(d, spotParams.z) * cone;
                    float ndl = max(dot(n, l), 0.0);
                    diffuse += spotColor * ndl * a;
                    specular += spotColor * pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.18 * a * step(0.0001, ndl);
                }
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 l = pointPos[i] - fragPosition;
                    float d = length(l);
                    l /= max(d, 0.0001);
                    float a = falloff(d, pointRange[i]);
                    // Wrapped diffuse: lamps light rooms softly, not only the faces turned to them.
                    float ndl = clamp((dot(n, l) + 0.3) / 1.3, 0.0, 1.0);
                    diffuse += pointColor[i] * ndl * a;
                }
                color = base.rgb * diffuse + specular;
            }
            if (fogParams.w > 0.5)
            {
                float dist = max(length(viewPos - fragPosition) - fogParams.y, 0.0);
                float f;
                if (fogParams.w < 1.5) f = exp(-fogParams.x * dist);
                else if (fogParams.w < 2.5) f = exp(-(fogParams.x * dist) * (fogParams.x * dist));
                else f = 1.0 - dist / max(fogParams.z - fogParams.y, 0.0001);
                color = mix(fogColor, color, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int _texScale, _emissive, _objScale, _viewPos, _ambient, _fogColor, _fogParams;
    private readonly int _spotOn, _spotPos, _spotDir, _spotColor, _spotParams, _pointCount, _pointPos, _pointColor, _pointRange;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first SetSurface call sends all three values,
    /// even when they are zero.
    /// </summary>
    private float _lastTexScale = float.NaN, _lastEmissive = float.NaN;
    private Vector3 _lastObjScale = new(float.NaN);

    public LegacyLightingShader(DiagnosticLog log)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib hands back its default shader when compiling fails, and that one can pass the
        // validity test, so the id is compared as well. This must be set before the Loc calls
        // below, which read it.
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) log.Error("Lighting shader did not compile; drawing unlit with raylib's default shader.");
        _texScale = Loc("texScale");
        _emissive = Loc("emissive");
        _objScale = Loc("objScale");
        _viewPos = Loc("viewPos");
        _ambient = Loc("ambient");
        _fogColor = Loc("fogColor");
        _fogParams = Loc("fogParams");
        _spotOn = Loc("spotOn");
        _spotPos = Loc("spotPos");
        _spotDir = Loc("spotDir");
        _spotColor = Loc("spotColor");
        _spotParams = Loc("spotParams");
        _pointCount = Loc("pointCount");
        _pointPos = Loc("pointPos");
        _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange");
    }

    /// <summary>
    /// After a failed compile this is raylib's default shader, still usable in a material.
    /// </summary>
    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>
    /// -1 is also raylib's answer for a uniform it cannot find, so the setters need just one test
    /// for both cases.
    /// </summary>
    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void SetCamera(Vector3 viewPos) => Set(_viewPos, viewPos);

    /// <summary>
    /// The ambient colour must arrive already multiplied by its intensity, since the shader adds it
    /// as it is.
    /// </summary>
    public void SetEnvironment(Vector3 ambient, Vector3 fogColor, Vector4 fogParams)
    {
        Set(_ambient, ambient);
        Set(_fogColor, fogColor);
        Set(_fogParams, fogParams);
    }

    /// <summary>
    /// Cosines shrink as angles grow, so cosOuter is the smaller of the two; the beam fades in from
    /// it to cosInner. The direction should have unit length, because the shader compares its dot
    /// product with those cosines.
    /// </summary>
    public void SetSpot(bool on, Vector3 position, Vector3 direction, Vector3 color, float cosOuter, float cosInner, float range)
    {
        SetInt(_spotOn, on ? 1 : 0);
        // The old position, colour and cone may stay in the program, as the shader reads them only
        // while spotOn is 1.
        if (!on) return;
        Set(_spotPos, position);
        Set(_spotDir, direction);
        Set(_spotColor, color);
        Set(_spotParams, new Vector3(cosOuter, cosInner, range));
    }

    /// <summary>
    /// The arrays are parallel, need at least count entries each, and count must not exceed
    /// MaxPoints.
    /// </summary>
    public void SetPoints(int count, Vector3[] positions, Vector3[] colors, float[] ranges)
    {
        SetInt(_pointCount, count);
        // With a count of zero the shader loop breaks at once, so stale entries do no harm. The
        // location is tested here because the array uploads bypass the guarded Set helpers.
        if (count == 0 || _pointPos < 0) return;
        Raylib.SetShaderValueV(Shader, _pointPos, positions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointColor, colors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, _pointRange, ranges, ShaderUniformDataType.Float, count);
    }

    /// <summary>Per draw: texture repeat per unit (0 for none), emissive, and the size the texture is mapped by.</summary>
    public void SetSurface(float texScale, bool emissive, Vector3 objScale)
    {
        // The cache holds only while nothing else writes these uniforms; a new path that sets them
        // directly must update the cached fields too.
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
        // On failure the handle is raylib's shared default shader, which is not ours to unload.
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
