using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// What a widget paints with: appends <see cref="DrawCommand"/>s in screen pixels, applying the current
/// clip and the subtree's opacity. Commands wholly outside the clip or fully transparent are dropped.
/// </summary>
public sealed class UiPainter
{
    private readonly List<DrawCommand> _out;
    private readonly List<RectF> _clipStack = new();

    internal UiPainter(List<DrawCommand> output) => _out = output;

    /// <summary>Screen rectangle of the widget being painted.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Pixels per reference unit of its canvas.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Opacity multiplied into every colour.</summary>
    public float Alpha { get; internal set; } = 1f;

    public RectF Clip { get; internal set; } = RectF.Infinite;

    /// <summary>The whole screen in pixels.</summary>
    public RectF Screen { get; internal set; }

    public ITextMeasurer Measurer { get; internal set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Unscaled seconds since the start (caret blinking keeps going while the game is paused).</summary>
    public double Time { get; internal set; }

    /// <summary>Narrows the clip until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(RectF r)
    {
        _clipStack.Add(Clip);
        Clip = Clip.Intersect(r);
    }

    public void PopClip()
    {
        if (_clipStack.Count == 0) return;
        Clip = _clipStack[^1];
        _clipStack.RemoveAt(_clipStack.Count - 1);
    }

    public void FillRect(RectF r, Color32 color, float cornerRadius = 0)
    {
        var c = color.Fade(Alpha);
        if (!c.IsVisible || !Visible(r)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = c, CornerRadius = cornerRadius, Clip = Clip });
    }

    public void GradientRect(RectF r, Color32 top, Color32 bottom, float cornerRadius = 0)
    {
        var a = top.Fade(Alpha);
        var b = bottom.Fade(Alpha);
        if ((!a.IsVisible && !b.IsVisible) || !Visible(r)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.GradientRect, Rect = r, Color = a, Color2 = b, CornerRadius = cornerRadius, Clip = Clip });
    }

    public void Outline(RectF r, Color32 color, float thickness, float cornerRadius = 0)
    {
        var c = color.Fade(Alpha);
        if (!c.IsVisible || thickness <= 0 || !Visible(r)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.RectOutline, Rect = r, Color = c, Thickness = thickness, CornerRadius = cornerRadius, Clip = Clip });
    }

    public void Texture(RectF r, string texture, Color32 tint, float cornerRadius = 0)
    {
        var c = tint.Fade(Alpha);
        if (!c.IsVisible || !Visible(r)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.Texture, Rect = r, Texture = texture, Color = c, CornerRadius = cornerRadius, Clip = Clip });
    }

    public void Line(Vector2 from, Vector2 to, Color32 color, float thickness)
    {
        var c = color.Fade(Alpha);
        if (!c.IsVisible || thickness <= 0) return;
        var bounds = RectF.FromEdges(MathF.Min(from.X, to.X) - thickness, MathF.Min(from.Y, to.Y) - thickness, MathF.Max(from.X, to.X) + thickness, MathF.Max(from.Y, to.Y) + thickness);
        if (!Visible(bounds)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.Line, From = from, To = to, Color = c, Thickness = thickness, Clip = Clip });
    }

    /// <summary>One run of plain text with its pen at <paramref name="position"/>.</summary>
    public void TextRun(Vector2 position, string text, float fontSize, Color32 color, bool bold = false, float width = -1)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.Fade(Alpha);
        if (!c.IsVisible) return;
        if (width < 0) width = Measurer.MeasureWidth(text, fontSize, bold);
        var r = new RectF(position.X, position.Y, width, Measurer.LineHeight(fontSize));
        if (!Visible(r)) return;
        _out.Add(new DrawCommand { Kind = DrawKind.Text, Rect = r, Text = text, FontSize = fontSize, Color = c, Bold = bold, Clip = Clip });
    }

    /// <summary>A laid-out text placed in a box with a vertical alignment.</summary>
    public void Text(TextLayout layout, RectF box, VerticalAlignment vertical = VerticalAlignment.Top)
    {
        float y = vertical switch
        {
            VerticalAlignment.Middle => box.Y + (box.Height - layout.Height) / 2f,
            VerticalAlignment.Bottom => box.Bottom - layout.Height,
            _ => box.Y,
        };
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Text.Length == 0 || string.IsNullOrWhiteSpace(run.Text)) continue;
            TextRun(new Vector2(box.X + run.X, y + run.Y), run.Text, run.Size, run.Color, run.Bold, run.Width);
        }
    }

    internal void Reset(RectF screen, double time, ITextMeasurer measurer)
    {
        _clipStack.Clear();
        Screen = screen;
        Clip = RectF.Infinite;
        Alpha = 1f;
        Time = time;
        Measurer = measurer;
    }

    private bool Visible(RectF r) => r.Right > Clip.Left && r.Left < Clip.Right && r.Bottom > Clip.Top && r.Top < Clip.Bottom;
}
