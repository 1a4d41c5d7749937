using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// The look of the game's menus (night-time manor: near-black wood, blood-red buttons, bone text, candle
/// gold) and builders that make ready-styled widgets under a parent. Every builder names the object it
/// makes (a button after its caption unless told otherwise) so scripts and tests can press it. Builders
/// run inside a build scope: they set authored values only.
/// Labels made by <see cref="Text"/> draw plain (right for player names and chat); <see cref="RichText"/>
/// is for our own markup only.
/// </summary>
public static class MenuStyle
{
    public static readonly Color32 BackgroundTop = FromHex(0x0B0908);
    public static readonly Color32 BackgroundBottom = FromHex(0x1C1411);
    public static readonly Color32 Panel = FromHex(0x15100E, 235);
    public static readonly Color32 PanelBorder = FromHex(0x4A3226);
    public static readonly Color32 Primary = FromHex(0x6E1A1A);
    public static readonly Color32 PrimaryHover = FromHex(0x8E2424);
    public static readonly Color32 PrimaryPressed = FromHex(0x4E1212);
    public static readonly Color32 Secondary = FromHex(0x2A201C);
    public static readonly Color32 SecondaryHover = FromHex(0x3A2C25);
    public static readonly Color32 SecondaryPressed = FromHex(0x1D1613);
    public static readonly Color32 Disabled = FromHex(0x241C19, 200);
    public static readonly Color32 Bone = FromHex(0xE8DCC8);
    public static readonly Color32 Muted = FromHex(0x9C8F80);
    public static readonly Color32 Accent = FromHex(0xC8A064);
    public static readonly Color32 TitleShadow = FromHex(0x8E1A1A, 150);
    public static readonly Color32 FieldFill = FromHex(0x0F0B0A);
    public static readonly Color32 Row = FromHex(0x1E1714);
    public static readonly Color32 RowHover = FromHex(0x2C211C);
    public static readonly Color32 Backdrop = FromHex(0x000000, 185);

    public const float CornerRadius = 10;
    public const float BorderWidth = 2;
    public const float TitleSize = 96;
    public const float HeadingSize = 44;
    public const float ButtonTextSize = 27;
    public const float BodySize = 22;
    public const float SmallSize = 18;
    public const float ButtonHeight = 56;
    public const float FieldHeight = 50;

    public static Color32 FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>A root object with a canvas (reference 1280x720).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The full-screen night gradient, behind everything else of its parent.</summary>
    public static Image Background(Transform parent, string name = "Background")
    {
        var img = Add<Image>(name, parent);
        img.Rect.Stretch();
        img.Color = BackgroundTop;
        img.GradientBottom = BackgroundBottom;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A framed panel: dark wood at 92 %, a 2 px border and rounded corners. Position it with its Rect.</summary>
    public static Image PanelFrame(Transform parent, string name)
    {
        var img = Add<Image>(name, parent);
        img.Color = Panel;
        img.OutlineColor = PanelBorder;
        img.OutlineWidth = BorderWidth;
        img.CornerRadius = CornerRadius;
        return img;
    }

    /// <summary>Plain text (no markup applied): anything that may hold what a player typed.</summary>
    public static Label Text(Transform parent, string name, string text, float size = BodySize, Color32? color = null,
        HorizontalAlignment alignment = HorizontalAlignment.Left, bool bold = false)
    {
        var label = Add<Label>(name, parent);
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Bone;
        label.Alignment = alignment;
        label.Bold = bold;
        label.RichText = false;
        label.VerticalAlignment = VerticalAlignment.Middle;
        return label;
    }

    /// <summary>Text with our own markup (&lt;size&gt;, &lt;b&gt;, &lt;color&gt;). Never give it player text unescaped (<see cref="EscapeMarkup"/>).</summary>
    public static Label RichText(Transform parent, string name, string text, float size = BodySize, Color32? color = null,
        HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var label = Text(parent, name, text, size, color, alignment);
        label.RichText = true;
        return label;
    }

    public static Label Heading(Transform parent, string name, string text, HorizontalAlignment alignment = HorizontalAlignment.Center)
        => Text(parent, name, text, HeadingSize, Bone, alignment, bold: true);

    /// <summary>
    /// Player text made safe for a rich-text label: every '&lt;' is followed by an empty bold pair, so no tag
    /// the player typed can form (the parser takes the first '&gt;' after a '&lt;', which is then ours, and
    /// keeps the unrecognised bracket as a literal), while the characters shown stay exactly the player's.
    /// </summary>
    public static string EscapeMarkup(string? playerText)
    {
        if (string.IsNullOrEmpty(playerText)) return string.Empty;
        return playerText.Contains('<') ? playerText.Replace("<", "<" + MarkupBreak, StringComparison.Ordinal) : playerText;
    }

    /// <summary>What <see cref="EscapeMarkup"/> puts after each '&lt;': a bold pair that styles nothing.</summary>
    public const string MarkupBreak = "<b></b>";

    /// <summary>
    /// A large letter-spaced title with a faint red shadow, centred on the parent's top edge plus
    /// <paramref name="top"/>. Each letter is its own label in a fixed cell; the group is named <paramref name="name"/>.
    /// </summary>
    public static SceneObject Title(Transform parent, string name, string text, float top, float size = TitleSize, float cell = 0)
    {
        var group = new SceneObject(name, parent);
        if (cell <= 0) cell = size * 0.86f;
        float width = cell * text.Length;
        group.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(width, size * 1.2f), new Vector2(0.5f, 0));
        for (int pass = 0; pass < 2; pass++)
        {
            bool shadow = pass == 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == ' ') continue;
                var letter = Text(group.Transform, shadow ? name + ".Shadow" : name + ".Letter", text[i].ToString(), size,
                    shadow ? TitleShadow : Bone, HorizontalAlignment.Center, bold: true);
                var offset = shadow ? new Vector2(3, 5) : Vector2.Zero;
                letter.Rect.Place(Vector2.Zero, new Vector2(i * cell, 0) + offset, new Vector2(cell, size * 1.2f), Vector2.Zero);
                letter.Wrap = false;
            }
        }
        return group;
    }

    /// <summary>The main call to action: blood red with bone text.</summary>
    public static Button PrimaryButton(Transform parent, string caption, string? name = null, float textSize = ButtonTextSize)
    {
        var b = MakeButton(parent, caption, name, textSize);
        b.NormalColor = Primary;
        b.HoverColor = PrimaryHover;
        b.PressedColor = PrimaryPressed;
        b.OutlineColor = FromHex(0xA83A2E, 120);
        b.OutlineWidth = 1;
        return b;
    }

    /// <summary>Back, cancel and the other quiet actions.</summary>
    public static Button SecondaryButton(Transform parent, string caption, string? name = null, float textSize = ButtonTextSize)
    {
        var b = MakeButton(parent, caption, name, textSize);
        b.NormalColor = Secondary;
        b.HoverColor = SecondaryHover;
        b.PressedColor = SecondaryPressed;
        b.OutlineColor = PanelBorder;
        b.OutlineWidth = 1;
        return b;
    }

    public static InputField Field(Transform parent, string name, string placeholder = "", int characterLimit = 0)
    {
        var f = Add<InputField>(name, parent);
        f.Placeholder = placeholder;
        f.CharacterLimit = characterLimit;
        f.FontSize = BodySize;
        f.TextColor = Bone;
        f.PlaceholderColor = FromHex(0x6E6258);
        f.NormalColor = FieldFill;
        f.HoverColor = FromHex(0x17110F);
        f.PressedColor = FieldFill;
        f.OutlineColor = PanelBorder;
        f.FocusOutlineColor = Accent;
        f.OutlineWidth = 1;
        f.CornerRadius = 6;
        f.Padding = 14;
        return f;
    }

    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1)
    {
        var s = Add<Slider>(name, parent);
        s.Min = min;
        s.Max = max;
        s.TrackColor = FromHex(0x2A201C);
        s.FillColor = Primary;
        s.HandleColor = Bone;
        s.TrackThickness = 8;
        s.HandleSize = 26;
        return s;
    }

    public static Switch Toggle(Transform parent, string name, bool on = false)
    {
        var s = Add<Switch>(name, parent);
        s.SetIsOnWithoutNotify(on);
        s.OnColor = Primary;
        s.OffColor = FromHex(0x2A201C);
        s.KnobColor = Bone;
        s.OutlineColor = PanelBorder;
        s.OutlineWidth = 1;
        return s;
    }

    /// <summary>A selector over the titles, starting on the first (its arrows are "&lt;name&gt;.Previous" / ".Next").</summary>
    public static HorizontalSelector Selector(Transform parent, string name, params string[] titles)
    {
        var s = Add<HorizontalSelector>(name, parent);
        foreach (var t in titles) s.AddItem(t);
        s.FontSize = BodySize + 2;
        s.TextColor = Bone;
        s.BackgroundColor = FieldFill;
        s.CornerRadius = 6;
        s.ArrowWidth = 48;
        return s;
    }

    /// <summary>
    /// A closed modal window centred on the parent, with a heading (named "&lt;name&gt;.Title") and, when given,
    /// a description (".Description", plain text). Add its buttons and fields under <c>window.Owner.Transform</c>;
    /// <paramref name="contentTop"/> returns where the content below the texts may begin.
    /// </summary>
    public static ModalWindow Window(Transform parent, string name, string title, string? description, Vector2 size, out float contentTop)
    {
        var obj = new SceneObject(name, parent, active: false);
        var w = obj.AddComponent<ModalWindow>();
        w.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        w.Color = FromHex(0x15100E, 248);
        w.OutlineColor = PanelBorder;
        w.OutlineWidth = BorderWidth;
        w.CornerRadius = CornerRadius;
        w.BackdropColor = Backdrop;

        var titleLabel = Text(obj.Transform, name + ".Title", title, 34, Bone, HorizontalAlignment.Center, bold: true);
        titleLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(size.X - 48, 44), new Vector2(0.5f, 0));
        w.TitleLabel = titleLabel;
        w.Title = title;
        contentTop = 84;

        // A thin candle-gold rule under the heading.
        var rule = Add<Image>(name + ".Rule", obj.Transform);
        rule.Color = Accent.Fade(0.45f);
        rule.RaycastTarget = false;
        rule.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(MathF.Min(220, size.X - 80), 2), new Vector2(0.5f, 0));

        if (description is not null)
        {
            var desc = Text(obj.Transform, name + ".Description", description, BodySize, Muted, HorizontalAlignment.Center);
            desc.VerticalAlignment = VerticalAlignment.Top;
            desc.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(size.X - 64, 64), new Vector2(0.5f, 0));
            w.DescriptionLabel = desc;
            w.Description = description;
            contentTop = 164;
        }
        return w;
    }

    /// <summary>A window's confirming button along its bottom edge (right half when it has a cancel button).</summary>
    public static Button WindowConfirm(ModalWindow window, string caption, bool withCancel = true, string? name = null)
    {
        var b = PrimaryButton(window.Owner.Transform, caption, name);
        PlaceBottom(b, window, withCancel ? 1 : 0);
        window.ConfirmButton = b;
        return b;
    }

    /// <summary>A window's cancelling button (left half of the bottom edge, or centred when alone).</summary>
    public static Button WindowCancel(ModalWindow window, string caption = "Cancel", bool withConfirm = true, string? name = null)
    {
        var b = SecondaryButton(window.Owner.Transform, caption, name);
        PlaceBottom(b, window, withConfirm ? -1 : 0);
        window.CancelButton = b;
        return b;
    }

    /// <summary>A button along the bottom edge of a window: slot -1 left, 0 centre, 1 right.</summary>
    public static void PlaceBottom(Button b, ModalWindow window, int slot)
    {
        float w = window.Rect.SizeDelta.X;
        float width = slot == 0 ? MathF.Min(260, w - 64) : (w - 64 - 20) / 2;
        float x = slot switch { < 0 => -(width / 2 + 10), > 0 => width / 2 + 10, _ => 0 };
        b.Rect.Place(new Vector2(0.5f, 1), new Vector2(x, -28), new Vector2(width, ButtonHeight), new Vector2(0.5f, 1));
    }

    /// <summary>Children stacked top to bottom; the group fills its parent unless placed.</summary>
    public static VerticalLayout Column(Transform parent, string name, float spacing = 14, Padding padding = default)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var v = obj.AddComponent<VerticalLayout>();
        v.Spacing = spacing;
        v.Padding = padding;
        return v;
    }

    /// <summary>Children lined up left to right, centred in the group.</summary>
    public static HorizontalLayout Line(Transform parent, string name, float spacing = 14, Padding padding = default)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var h = obj.AddComponent<HorizontalLayout>();
        h.Spacing = spacing;
        h.Padding = padding;
        h.ChildAlignment = LayoutAlignment.Center;
        return h;
    }

    /// <summary>An object with only a rectangle (a group to place and show/hide as one).</summary>
    public static UiRect Group(Transform parent, string name, bool active = true)
    {
        var obj = new SceneObject(name, parent, active);
        return obj.AddComponent<UiRect>().Stretch();
    }

    /// <summary>A thin gold rule (dividers under headings).</summary>
    public static Image Rule(Transform parent, string name, float alpha = 0.45f)
    {
        var img = Add<Image>(name, parent);
        img.Color = Accent.Fade(alpha);
        img.RaycastTarget = false;
        return img;
    }

    private static Button MakeButton(Transform parent, string caption, string? name, float textSize)
    {
        var b = Add<Button>(name ?? caption, parent);
        b.Caption = caption;
        b.CaptionSize = textSize;
        b.CaptionColor = Bone;
        b.CaptionBold = true;
        b.CornerRadius = 8;
        b.DisabledColor = Disabled;
        return b;
    }

    private static T Add<T>(string name, Transform parent) where T : Component, new()
        => new SceneObject(name, parent).AddComponent<T>();
}
