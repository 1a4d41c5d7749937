/*
 * Builds UI objects in code: each method creates a SceneObject, gives it a UiRect, adds the
 * component and sets its starting values before returning it. Canvas makes a parentless root, and
 * its owner can serve as the parent for the other methods. Most single widgets go through the
 * generic Add, while ModalWindow composes Label, Node and Button into a larger tree and hands the
 * parts to the window component. The class holds only shared colours, so calls are independent and
 * the caller does the positioning afterwards.
 */
using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// Ready-styled widgets for scene builders: each call makes a child object named <c>name</c> under
/// <c>parent</c> with a rect filling it (position it with <see cref="UiRect.Place"/> or
/// <see cref="UiRect.Stretch"/>) and returns the widget.
/// </summary>
public static class UiFactory
{
    public static readonly Color32 PanelColor = new(22, 20, 26, 235);
    /// <summary>
    /// Slider's fill and Switch's on colour carry the same numbers as their own defaults, so
    /// changing this value does not restyle them.
    /// </summary>
    public static readonly Color32 AccentColor = new(170, 40, 40);
    public static readonly Color32 TextColor = new(232, 226, 218);
    public static readonly Color32 MutedTextColor = new(160, 154, 150);

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A plain container with a rect (no drawing).</summary>
    public static UiRect Node(SceneObject parent, string name, bool active = true)
        => new SceneObject(name, parent.Transform, active).AddComponent<UiRect>();

    /// <summary>
    /// The rect goes on before the widget, so it is already on the object when the widget component
    /// is added. Pass active false to build a hidden widget.
    /// </summary>
    public static T Add<T>(SceneObject parent, string name, bool active = true) where T : Widget, new()
    {
        var obj = new SceneObject(name, parent.Transform, active);
        obj.AddComponent<UiRect>();
        return obj.AddComponent<T>();
    }

    public static Image Image(SceneObject parent, string name, Color32 color, float cornerRadius = 0)
    {
        var img = Add<Image>(parent, name);
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float fontSize = 24, HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var l = Add<Label>(parent, name);
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        l.Color = TextColor;
        return l;
    }

    public static Button Button(SceneObject parent, string name, string caption, Action? onClick = null)
    {
        var b = Add<Button>(parent, name);
        b.Caption = caption;
        b.CaptionColor = TextColor;
        if (onClick is not null) b.OnClick += onClick;
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var s = Add<Slider>(parent, name);
        // The range must be in place before the value, because every set clamps to the current
        // limits: 15 for a 10 to 20 slider would end as 1 under the default 0 to 1. The default
        // value 0 with min 10 ends as 10, and with whole numbers 2.5 becomes 3.
        s.Max = max;
        s.Min = min;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField InputField(SceneObject parent, string name, string placeholder = "", int characterLimit = 0)
    {
        var f = Add<InputField>(parent, name);
        f.Placeholder = placeholder;
        f.CharacterLimit = characterLimit;
        return f;
    }

    public static Switch Switch(SceneObject parent, string name, bool isOn = false)
    {
        var s = Add<Switch>(parent, name);
        s.SetIsOnWithoutNotify(isOn);
        return s;
    }

    public static HorizontalSelector Selector(SceneObject parent, string name, params string[] titles)
    {
        var s = Add<HorizontalSelector>(parent, name);
        s.SetItems(titles);
        return s;
    }

    /// <summary>
    /// A closed 560x320 window centred on its canvas with a title, a description and a row of buttons
    /// named "&lt;name&gt;.Confirm" and "&lt;name&gt;.Cancel" (left out when their caption is null).
    /// Put further content under <see cref="Component.Owner"/>.
    /// </summary>
    public static ModalWindow ModalWindow(SceneObject parent, string name, string title, string description = "",
        string? confirmCaption = null, string? cancelCaption = "Cancel")
    {
        // The object starts inactive, so its labels and buttons are created and assigned to the
        // window before it is ever shown. The caller has to open it.
        var obj = new SceneObject(name, parent.Transform, active: false);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 320));
        var w = obj.AddComponent<ModalWindow>();

        var t = Label(obj, name + ".Title", title, 32, HorizontalAlignment.Center);
        t.Bold = true;
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, 44), new Vector2(0.5f, 0));
        w.TitleLabel = t;

        var d = Label(obj, name + ".Description", description, 22, HorizontalAlignment.Center);
        d.Color = MutedTextColor;
        // The title ends 24 + 44 = 68 units from the top and the button row takes the last 24 + 52
        // = 76, so insets of 80 and 96 keep the description clear of both. Resizing either one
        // means revisiting these numbers.
        d.Rect.Stretch(28, 80, 28, 96);
        w.DescriptionLabel = d;

        var row = Node(obj, name + ".Buttons");
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(520, 52), new Vector2(0.5f, 1));
        var layout = row.Owner.AddComponent<HorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlignment = LayoutAlignment.Center;
        // A null caption skips the button and leaves the window's CancelButton unassigned here.
        // With both present, two 200-unit buttons and the 16-unit gap take 416 of the row's 520.
        if (cancelCaption is not null)
        {
            var c = Button(row.Owner, name + ".Cancel", cancelCaption);
            // Add leaves a rect that fills its parent. Bringing both anchors to one point stops
            // that stretching, so SizeDelta gives the button's actual size.
            c.Rect.AnchorMin = c.Rect.AnchorMax = Vector2.Zero;
            c.Rect.SizeDelta = new Vector2(200, 52);
            w.CancelButton = c;
        }
        if (confirmCaption is not null)
        {
            var c = Button(row.Owner, name + ".Confirm", confirmCaption);
            c.Rect.AnchorMin = c.Rect.AnchorMax = Vector2.Zero;
            c.Rect.SizeDelta = new Vector2(200, 52);
            c.NormalColor = AccentColor;
            // Both shades derive from the accent, so they follow it if it changes: 170, 40, 40
            // becomes roughly 183, 72, 72 on hover and 119, 28, 28 when pressed.
            c.HoverColor = Color32.Lerp(AccentColor, Color32.White, 0.15f);
            c.PressedColor = Color32.Lerp(AccentColor, Color32.Black, 0.3f);
            w.ConfirmButton = c;
        }
        return w;
    }

    /// <summary>A scroll view filling its parent; add rows under <see cref="ScrollView.Content"/>.</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, float spacing = 4)
    {
        var sv = Add<ScrollView>(parent, name);
        // A view that already has its content keeps it, which avoids a second Content object.
        // FitHeight is set only on the layout made here.
        if (sv.Content is null)
        {
            // Made under a closed window: the content comes now so rows can be added before it opens.
            var obj = new SceneObject("Content", sv.Transform);
            sv.Content = obj.AddComponent<UiRect>();
            obj.AddComponent<VerticalLayout>().FitHeight = true;
        }
        var layout = sv.Content.Owner.GetComponent<VerticalLayout>();
        // Spacing is applied whichever way the content came about, and skipped if the content has
        // no VerticalLayout.
        if (layout is not null) layout.Spacing = spacing;
        return sv;
    }
}
