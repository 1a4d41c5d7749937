/*
 * Lets the user step through a list of titles with two arrow buttons, and draws the current title
 * with a row of position dots. Arrow clicks go through Previous or Next to Step, which handles the
 * ends, and then to Select, which stores the index, refreshes the arrows and raises the event.
 * Index assignments enter at Select directly, so they clamp instead of wrapping. Draw keeps the
 * title layout between calls and rebuilds it when its inputs change.
 */
using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// Picks one of <see cref="Items"/> with a previous and a next arrow, showing the current item's
/// <see cref="Title"/>. The arrows are child buttons named "&lt;name&gt;.Previous" and "&lt;name&gt;.Next",
/// made when the selector is created unless assigned before. With <see cref="Loop"/> the ends wrap around;
/// without it the arrow at an end is disabled.
/// </summary>
public sealed class HorizontalSelector : Widget
{
    private readonly TextLayout _layout = new();
    private int _index;
    private bool _loop = true;
    private Button? _previous;
    private Button? _next;
    /// <summary>
    /// Inputs of the last title build. Null differs even from the empty title, so the first Draw
    /// builds the layout before painting it.
    /// </summary>
    private string? _kTitle;
    private float _kSize = -1;
    private float _kWidth = -1;
    private Color32 _kColor;
    private ITextMeasurer? _kMeasurer;

    public List<SelectorItem> Items { get; } = new();

    /// <summary>Setting it raises <see cref="OnValueChanged"/> when it changes; out-of-range values are clamped.</summary>
    public int Index
    {
        // Clamped on reading too, because callers can shrink the public Items list without going
        // through Select.
        get => Items.Count == 0 ? 0 : Math.Clamp(_index, 0, Items.Count - 1);
        set => Select(value, notify: true);
    }

    /// <summary>Title of the current item ("" with no items).</summary>
    public string Title => Items.Count == 0 ? string.Empty : Items[Index].Title;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            RefreshArrows();
        }
    }

    public float FontSize { get; set; } = 24;
    public Color32 TextColor { get; set; } = Color32.White;
    public Color32 BackgroundColor { get; set; } = new(24, 23, 28);
    public float CornerRadius { get; set; } = 6;

    /// <summary>Width of each arrow in reference pixels.</summary>
    public float ArrowWidth { get; set; } = 44;

    public event Action<int>? OnValueChanged;

    public Button? PreviousButton
    {
        get => _previous;
        set => Hook(ref _previous, value, Previous);
    }

    public Button? NextButton
    {
        get => _next;
        set => Hook(ref _next, value, Next);
    }

    protected internal override int FindPriority => 1;

    /// <summary>
    /// Moves the selection and refreshes the arrows as Index does, but raises no event.
    /// </summary>
    public void SetIndexWithoutNotify(int index) => Select(index, notify: false);

    public HorizontalSelector AddItem(string title)
    {
        Items.Add(new SelectorItem(title));
        RefreshArrows();
        return this;
    }

    /// <summary>Replaces the items, keeping the index when it still fits (no event).</summary>
    public void SetItems(IEnumerable<string> titles)
    {
        // Clearing comes before titles is enumerated, so a lazy query over Items would yield
        // nothing; pass a separate collection.
        Items.Clear();
        foreach (var t in titles) Items.Add(new SelectorItem(t));
        // With index 4 and three new items the selection becomes 2, the last one.
        _index = Items.Count == 0 ? 0 : Math.Clamp(_index, 0, Items.Count - 1);
        RefreshArrows();
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int dir)
    {
        if (Items.Count == 0) return;
        int i = Index + dir;
        if (i < 0 || i >= Items.Count)
        {
            if (!_loop) return;
            // Adding the count first keeps the remainder from going negative. With three items,
            // stepping back from 0 gives (-1 + 3) % 3 = 2, and stepping on from 2 gives 3 % 3 = 0.
            i = (i + Items.Count) % Items.Count;
        }
        Select(i, notify: true);
    }

    private void Select(int index, bool notify)
    {
        if (Items.Count == 0)
        {
            _index = 0;
            return;
        }
        index = Math.Clamp(index, 0, Items.Count - 1);
        // Must be compared before _index is overwritten. With three items and index 2 selected, a
        // request for 7 clamps to 2 and raises nothing.
        bool changed = index != Index;
        _index = index;
        RefreshArrows();
        // Raised last, so handlers already see the new Index and the refreshed arrows.
        if (changed && notify) OnValueChanged?.Invoke(index);
    }

    private void RefreshArrows()
    {
        // When looping, both arrows need at least two items, since a single item would only wrap
        // to itself. Otherwise each arrow is enabled while there is an item on its side.
        bool canBack = _loop ? Items.Count > 1 : Index > 0;
        bool canForward = _loop ? Items.Count > 1 : Index < Items.Count - 1;
        if (_previous is not null) _previous.Interactable = canBack;
        if (_next is not null) _next.Interactable = canForward;
    }

    private void Hook(ref Button? slot, Button? value, Action handler)
    {
        if (ReferenceEquals(slot, value)) return;
        // Detaching the old button stops it from driving this selector after it is replaced. The
        // removal works because delegates to the same method on the same object compare equal.
        if (slot is not null) slot.OnClick -= handler;
        slot = value;
        if (slot is not null) slot.OnClick += handler;
        RefreshArrows();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Assigning through the property, not the field, is what attaches the click handler and
        // sets the arrow's initial enabled state.
        PreviousButton ??= MakeArrow(".Previous", "<", new Vector2(0, 0));
        NextButton ??= MakeArrow(".Next", ">", new Vector2(1, 0));
    }

    /// <summary>
    /// Makes one arrow as a child object. The X of side picks the edge, 0 for left and 1 for right.
    /// FontSize and ArrowWidth are read once, here.
    /// </summary>
    private Button MakeArrow(string suffix, string caption, Vector2 side)
    {
        var obj = new SceneObject(Name + suffix, Transform);
        var b = obj.AddComponent<Button>();
        b.Caption = caption;
        b.CaptionSize = FontSize;
        b.NormalColor = Color32.Clear;
        b.HoverColor = new Color32(255, 255, 255, 24);
        b.PressedColor = new Color32(0, 0, 0, 60);
        b.DisabledColor = Color32.Clear;
        // Both anchors share one X while Y runs from 0 to 1, so the arrow stretches over the
        // selector's height and takes its width from the offsets.
        b.Rect.AnchorMin = side;
        b.Rect.AnchorMax = side with { Y = 1 };
        b.Rect.Pivot = side with { Y = 0.5f };
        // Offsets extend inwards from the anchored edge: with a width of 44, the left arrow spans
        // 0 to 44 and the right one -44 to 0.
        b.Rect.OffsetMin = new Vector2(side.X == 0 ? 0 : -ArrowWidth, 0);
        b.Rect.OffsetMax = new Vector2(side.X == 0 ? ArrowWidth : 0, 0);
        return b;
    }

    protected internal override void Draw(UiPainter p)
    {
        var r = p.Rect;
        p.FillRect(r, BackgroundColor, CornerRadius * p.Scale);
        float arrows = ArrowWidth * p.Scale;
        // The title is centred and laid out between the arrows, so this inset has to match the
        // space they take.
        var middle = r.Inset(arrows, 0, arrows, 0);
        float size = FontSize * p.Scale;
        var title = Title;
        if (!string.Equals(_kTitle, title, StringComparison.Ordinal) || _kSize != size || _kWidth != middle.Width || _kColor != TextColor || !ReferenceEquals(_kMeasurer, p.Measurer))
        {
            _layout.Build(title, false, size, false, TextColor, middle.Width, false, HorizontalAlignment.Center, p.Measurer, p.Scale);
            _kTitle = title;
            _kSize = size;
            _kWidth = middle.Width;
            _kColor = TextColor;
            _kMeasurer = p.Measurer;
        }
        p.Text(_layout, middle, VerticalAlignment.Middle);

        // Position dots under the title.
        int n = Items.Count;
        // Dots appear for 2 to 12 items only.
        if (n < 2 || n > 12) return;
        // At scale 1 a dot is 5 pixels and a gap 8, so five items make a row of 5 * 5 + 4 * 8 = 57
        // pixels, centred under the title. The minimums keep dots and margin at 2 pixels or more
        // on small scales.
        float dot = MathF.Max(2, 5 * p.Scale), gap = dot * 1.6f;
        float total = n * dot + (n - 1) * gap;
        float x = middle.Center.X - total / 2, y = r.Bottom - dot - MathF.Max(2, 4 * p.Scale);
        for (int i = 0; i < n; i++)
            p.FillRect(new RectF(x + i * (dot + gap), y, dot, dot), i == Index ? TextColor : TextColor.Fade(0.3f), dot / 2);
    }
}
