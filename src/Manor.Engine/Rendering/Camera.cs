using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// A view of the scene from the object's position along its forward axis. The host draws through the
/// active camera: the enabled one with the highest <see cref="Depth"/> (the first made wins a tie).
/// Screen coordinates are pixels, origin top-left, y down, like the UI and the mouse.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _near = 0.05f;
    private float _far = 200f;

    /// <summary>The active camera of the current runtime, or null.</summary>
    public static Camera? Main => Runtime.HasCurrent ? Runtime.Current.GetSystem<RenderWorld>().ActiveCamera : null;

    /// <summary>Vertical field of view in degrees (1-179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0 ? value : 0.05f;
    }

    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > 0 ? value : 200f;
    }

    /// <summary>Layers drawn by this camera, one bit per layer; every layer by default.</summary>
    public int CullingMask { get; set; } = ~0;

    public Color32 BackgroundColor { get; set; } = new(8, 8, 12);

    /// <summary>Among enabled cameras the highest depth is the one drawn.</summary>
    public float Depth { get; set; }

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The ray through a screen pixel of a screen of the given size.</summary>
    public ViewRay ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
    {
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        return ViewportPointToRay(new Vector2(screen.X / w, screen.Y / h), w / h);
    }

    /// <summary>The ray through a point of the view, (0,0) top-left and (1,1) bottom-right.</summary>
    public ViewRay ViewportPointToRay(Vector2 viewport, float aspect)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (viewport.X * 2 - 1) * tan * aspect;
        float y = (1 - viewport.Y * 2) * tan;
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1), rot));
        return new ViewRay(Transform.Position, dir);
    }

    /// <summary>
    /// Screen pixel of a world point, and its distance in front of the camera (negative when behind it,
    /// in which case the pixel means nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = MathF.Max(1, screenWidth) / MathF.Max(1, screenHeight);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X / (z * tan * aspect);
        float ny = local.Y / (z * tan);
        return new Vector3((nx + 1) * 0.5f * screenWidth, (1 - ny) * 0.5f * screenHeight, local.Z);
    }

    protected internal override void OnEnable() => Owner.Runtime.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Owner.Runtime.GetSystem<RenderWorld>().Remove(this);
}
