namespace Manor.Engine.UI;

/// <summary>
/// Text in a rectangle. With <see cref="RichText"/> off (the default) the text is drawn exactly as
/// given, angle brackets included: use that for anything a player typed. With it on, our own markup
/// (<c>&lt;size=40%&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>) styles the text.
/// </summary>
public sealed class Label : Widget
{
    private readonly TextLayout _layout = new();
    private string? _kText;
    private bool _kRich;
    private bool _kBold;
    private bool _kWrap;
    private bool _kEllipsis;
    private float _kSize = -1;
    private float _kWidth = -1;
    private float _kScale = -1;
    private Color32 _kColor;
    private HorizontalAlignment _kAlign;
    private ITextMeasurer? _kMeasurer;

    public string Text { get; set; } = string.Empty;

    /// <summary>Size in reference pixels.</summary>
    public float FontSize { get; set; } = 24;

    public Color32 Color { get; set; } = Color32.White;
    public bool Bold { get; set; }
    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// With <see cref="Wrap"/> off, a line too wide for the rectangle is cut and ends in "…" (for what
    /// players type: names, room names).
    /// </summary>
    public bool Ellipsis { get; set; }

    /// <summary>Parse our markup; off draws the text as it stands.</summary>
    public bool RichText { get; set; }

    /// <summary>The rectangle's height follows the text (for chat logs in scroll views).</summary>
    public bool AutoHeight { get; set; }

    /// <summary>Labels let clicks through unless asked.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>The characters shown, markup removed when <see cref="RichText"/> is on.</summary>
    public string ShownText => RichText ? TextMarkup.Strip(Text ?? string.Empty) : Text ?? string.Empty;

    /// <summary>The layout at a width in pixels; rebuilt only when something it depends on changed.</summary>
    public TextLayout GetLayout(float widthPixels, float scale, ITextMeasurer measurer)
    {
        var text = Text ?? string.Empty;
        float size = FontSize * scale;
        if (!string.Equals(_kText, text, StringComparison.Ordinal) || _kRich != RichText || _kBold != Bold || _kWrap != Wrap || _kEllipsis != Ellipsis || _kSize != size
            || _kWidth != widthPixels || _kScale != scale || _kColor != Color || _kAlign != Alignment || !ReferenceEquals(_kMeasurer, measurer))
        {
            _layout.Build(text, RichText, size, Bold, Color, widthPixels, Wrap, Alignment, measurer, scale, Ellipsis);
            _kText = text;
            _kEllipsis = Ellipsis;
            _kRich = RichText;
            _kBold = Bold;
            _kWrap = Wrap;
            _kSize = size;
            _kWidth = widthPixels;
            _kScale = scale;
            _kColor = Color;
            _kAlign = Alignment;
            _kMeasurer = measurer;
        }
        return _layout;
    }

    /// <summary>Height of the text at a width, both in reference units.</summary>
    public float PreferredHeight(float width, float scale, ITextMeasurer measurer)
        => GetLayout(width * scale, scale, measurer).Height / scale;

    protected internal override void Draw(UiPainter p)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var layout = GetLayout(p.Rect.Width, p.Scale, p.Measurer);
        p.Text(layout, p.Rect, VerticalAlignment);
    }
}
