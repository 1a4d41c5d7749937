namespace Manor.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of the width and height ratios: the reference layout always fits.</summary>
    ShrinkToFit,

    /// <summary>Scale by the height ratio only.</summary>
    MatchHeight,

    /// <summary>Scale by the width ratio only.</summary>
    MatchWidth,

    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize,
}
