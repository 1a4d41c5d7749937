namespace Manor.Engine.UI;

/// <summary>
/// Text broken into lines and styled runs, positioned relative to a box's top-left in pixels. Lines
/// break at '\n' and, when wrapping, at spaces (a word longer than the box breaks between characters).
/// Runs of one line share its bottom, so a smaller run sits on the line's foot.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One run: plain characters with one style at (X, Y) from the box's top-left.</summary>
    public readonly record struct Run(string Text, float X, float Y, float Width, float Size, Color32 Color, bool Bold);

    private readonly List<Run> _runs = new();
    private readonly List<TextSpan> _spans = new();
    private readonly List<Piece> _line = new();
    private readonly List<Piece> _word = new();
    private readonly List<Piece> _spaces = new();
    private readonly System.Text.StringBuilder _sb = new();
    private ITextMeasurer _m = ApproximateTextMeasurer.Instance;
    private float _lineWidth;
    private float _top;
    private float _maxWidth;
    private float _boxWidth;
    private bool _wrap;
    private HorizontalAlignment _align;
    private float _currentSize;
    private bool _ellipsis;

    public const string EllipsisText = "\u2026";

    /// <summary>True when the last build cut a line to fit.</summary>
    public bool Truncated { get; private set; }

    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Sum of the lines' heights.</summary>
    public float Height { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/>. Sizes are pixels; <paramref name="pixelsPerUnit"/> converts
    /// absolute sizes written in markup. With <paramref name="richText"/> off the text is taken as it stands.
    /// </summary>
    public void Build(string? text, bool richText, float fontSize, bool bold, Color32 color, float boxWidth, bool wrap,
        HorizontalAlignment align, ITextMeasurer measurer, float pixelsPerUnit = 1f)
        => Build(text, richText, fontSize, bold, color, boxWidth, wrap, align, measurer, pixelsPerUnit, ellipsis: false);

    /// <summary>
    /// As above; with <paramref name="ellipsis"/> (and no wrapping) a line wider than the box is cut at a
    /// whole character and ends in "…", so it never runs into what stands beside the box.
    /// </summary>
    public void Build(string? text, bool richText, float fontSize, bool bold, Color32 color, float boxWidth, bool wrap,
        HorizontalAlignment align, ITextMeasurer measurer, float pixelsPerUnit, bool ellipsis)
    {
        _ellipsis = ellipsis && !(wrap && boxWidth > 0) && boxWidth > 0;
        _runs.Clear();
        _spans.Clear();
        _line.Clear();
        _word.Clear();
        _spaces.Clear();
        _m = measurer;
        _boxWidth = boxWidth;
        _wrap = wrap && boxWidth > 0;
        _maxWidth = boxWidth;
        _align = align;
        _top = 0;
        _lineWidth = 0;
        _currentSize = fontSize;
        Width = 0;
        LineCount = 0;
        Truncated = false;

        text ??= string.Empty;
        if (richText) TextMarkup.Parse(text, fontSize, bold, color, pixelsPerUnit, _spans);
        else if (text.Length > 0) _spans.Add(new TextSpan(text, fontSize, bold, color));

        foreach (var span in _spans)
        {
            var s = span.Text;
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                _currentSize = span.Size;
                if (c == '\r')
                {
                    i++;
                    continue;
                }
                if (c == '\n')
                {
                    CommitWord();
                    _spaces.Clear();
                    EndLine();
                    i++;
                    continue;
                }
                int start = i;
                bool space = c is ' ' or '\t';
                while (i < s.Length && s[i] != '\n' && s[i] != '\r' && (s[i] is ' ' or '\t') == space) i++;
                var piece = MakePiece(s.Substring(start, i - start), span);
                if (space)
                {
                    CommitWord();
                    _spaces.Add(piece);
                }
                else
                {
                    _word.Add(piece);
                }
            }
        }
        CommitWord();
        _spaces.Clear();
        EndLine();
        Height = _top;
    }

    private Piece MakePiece(string text, TextSpan style) => new(text, style.Size, style.Bold, style.Color, _m.MeasureWidth(text, style.Size, style.Bold));

    private void CommitWord()
    {
        if (_word.Count == 0) return;
        float wordWidth = 0;
        foreach (var p in _word) wordWidth += p.Width;
        float spaceWidth = 0;
        foreach (var p in _spaces) spaceWidth += p.Width;

        if (_wrap && _line.Count > 0 && _lineWidth + spaceWidth + wordWidth > _maxWidth)
        {
            EndLine();
        }
        else
        {
            foreach (var p in _spaces) Add(p);
        }
        _spaces.Clear();

        if (_wrap && wordWidth > _maxWidth)
        {
            // Too long for any line: break between characters.
            foreach (var p in _word)
            {
                for (int k = 0; k < p.Text.Length; k += CharLength(p.Text, k))
                {
                    var ch = MakePiece(p.Text.Substring(k, CharLength(p.Text, k)), new TextSpan(string.Empty, p.Size, p.Bold, p.Color));
                    if (_line.Count > 0 && _lineWidth + ch.Width > _maxWidth) EndLine();
                    Add(ch);
                }
            }
        }
        else
        {
            foreach (var p in _word) Add(p);
        }
        _word.Clear();
    }

    private void Add(Piece p)
    {
        _line.Add(p);
        _lineWidth += p.Width;
    }

    /// <summary>One character's length in UTF-16 units: two for a surrogate pair, so a break never splits one.</summary>
    private static int CharLength(string s, int i)
        => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    private void FitWithEllipsis()
    {
        if (!_ellipsis || _line.Count == 0 || _lineWidth <= _boxWidth + 0.01f) return;
        Truncated = true;
        var last = _line[^1];
        var dots = MakePiece(EllipsisText, new TextSpan(string.Empty, last.Size, last.Bold, last.Color));
        // Drop whole pieces, then characters of the last one, until the dots fit behind what is left.
        while (_line.Count > 0)
        {
            var p = _line[^1];
            float before = _lineWidth - p.Width;
            if (before + dots.Width <= _boxWidth)
            {
                var kept = p.Text;
                while (kept.Length > 0)
                {
                    int cut = kept.Length - 1;
                    if (cut > 0 && char.IsLowSurrogate(kept[cut]) && char.IsHighSurrogate(kept[cut - 1])) cut--;
                    kept = kept[..cut];
                    var trial = MakePiece(kept, new TextSpan(string.Empty, p.Size, p.Bold, p.Color));
                    if (before + trial.Width + dots.Width <= _boxWidth)
                    {
                        _line[^1] = trial;
                        _lineWidth = before + trial.Width;
                        break;
                    }
                }
                if (kept.Length == 0)
                {
                    _line.RemoveAt(_line.Count - 1);
                    _lineWidth = before;
                }
                break;
            }
            _line.RemoveAt(_line.Count - 1);
            _lineWidth = before;
        }
        // Spaces before the cut would sit between the text and the dots.
        while (_line.Count > 0 && string.IsNullOrWhiteSpace(_line[^1].Text))
        {
            _lineWidth -= _line[^1].Width;
            _line.RemoveAt(_line.Count - 1);
        }
        var style = _line.Count > 0 ? _line[^1] : last;
        Add(MakePiece(EllipsisText, new TextSpan(string.Empty, style.Size, style.Bold, style.Color)));
    }

    private void EndLine()
    {
        FitWithEllipsis();
        float lineHeight = 0;
        foreach (var p in _line) lineHeight = MathF.Max(lineHeight, _m.LineHeight(p.Size));
        if (_line.Count == 0) lineHeight = _m.LineHeight(_currentSize);

        float x = _align switch
        {
            HorizontalAlignment.Center => (_boxWidth - _lineWidth) / 2f,
            HorizontalAlignment.Right => _boxWidth - _lineWidth,
            _ => 0f,
        };

        int i = 0;
        while (i < _line.Count)
        {
            var first = _line[i];
            _sb.Clear();
            float w = 0;
            int j = i;
            while (j < _line.Count && _line[j].SameStyle(first))
            {
                _sb.Append(_line[j].Text);
                w += _line[j].Width;
                j++;
            }
            float y = _top + lineHeight - _m.LineHeight(first.Size);
            _runs.Add(new Run(j == i + 1 ? first.Text : _sb.ToString(), x, y, w, first.Size, first.Color, first.Bold));
            x += w;
            i = j;
        }

        Width = MathF.Max(Width, _lineWidth);
        _top += lineHeight;
        LineCount++;
        _line.Clear();
        _lineWidth = 0;
    }

    private readonly record struct Piece(string Text, float Size, bool Bold, Color32 Color, float Width)
    {
        public bool SameStyle(Piece o) => Size == o.Size && Bold == o.Bold && Color == o.Color;
    }
}
