using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// A screen-space root of UI. Layout is authored for a reference resolution (1280x720) and scaled to
/// the screen by <see cref="ScaleMode"/>; canvases draw in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1280;
    public const float DefaultReferenceHeight = 720;

    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;
    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ShrinkToFit;

    /// <summary>Higher draws on top and takes pointer events first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit, as of the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The canvas's size in reference units (the screen divided by <see cref="Scale"/>).</summary>
    public Vector2 Size { get; internal set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);

    internal long Sequence;

    public static float ComputeScale(CanvasScaleMode mode, float referenceWidth, float referenceHeight, float screenWidth, float screenHeight)
    {
        float sx = screenWidth / MathF.Max(1, referenceWidth);
        float sy = screenHeight / MathF.Max(1, referenceHeight);
        float s = mode switch
        {
            CanvasScaleMode.MatchHeight => sy,
            CanvasScaleMode.MatchWidth => sx,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sx, sy),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    protected internal override void OnEnable()
    {
        // Both systems exist before any frame runs them: the runtime cannot take a new system while it
        // is stepping its systems, and the UI asks for input from inside its own step.
        Owner.Runtime.GetSystem<Manor.Engine.Input.InputSystem>();
        Owner.Runtime.GetSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDisable() => Owner.Runtime.GetSystem<UiSystem>().Unregister(this);
}
