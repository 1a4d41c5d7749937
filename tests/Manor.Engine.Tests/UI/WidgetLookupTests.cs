/*
 * Checks how UiSystem lists, finds and clicks widgets by name, and how canvases stack. Each test
 * builds a small tree on the fixture's canvas and queries it directly. Names need not be unique,
 * so the tests fix which widget wins, and a click by name succeeds only if the widget can really
 * be hit.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class WidgetLookupTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Visible_widgets_are_listed_in_draw_order_with_their_kind()
    {
        var panel = UiFactory.Image(_f.Root, "MenuPanel", Color32.Black);
        UiFactory.Label(panel.Owner, "Title", "MANOR");
        UiFactory.Button(panel.Owner, "Play", "Play");
        UiFactory.Slider(panel.Owner, "Volume");
        UiFactory.Switch(panel.Owner, "NoAds");
        UiFactory.InputField(panel.Owner, "PlayerName");
        UiFactory.ModalWindow(_f.Root, "NoCredits", "No credits");
        var hidden = UiFactory.Node(_f.Root, "Hidden", active: false);
        UiFactory.Button(hidden.Owner, "Secret", "Secret");
        var sel = UiFactory.Selector(panel.Owner, "Difficulty", "Easy");

        var lines = _f.Ui.VisibleWidgets().Select(w => w.ToString()).ToList();
        // Children follow their parent in creation order, so the selector comes last in the panel
        // although it was made after the window. The unopened window and the button under the
        // inactive node are left out.
        Assert.Equal(new[]
        {
            "MenuPanel Image", "Title Label", "Play Button", "Volume Slider", "NoAds Switch", "PlayerName InputField",
            "Difficulty HorizontalSelector", "Difficulty.Previous Button", "Difficulty.Next Button",
        }, lines);

        // The lookup must also return widgets that are not visible, otherwise a closed window
        // could not be opened by name.
        _f.Ui.FindWidget<ModalWindow>("NoCredits")!.Open();
        var (name, kind) = _f.Ui.VisibleWidgets()[^4]; // the open window and its title, text and button come last
        Assert.Equal(("NoCredits", "ModalWindow"), (name, kind));
        Assert.NotNull(sel.NextButton);
    }

    [Fact]
    public void Find_prefers_visible_widgets_and_controls_over_decorations()
    {
        var hidden = UiFactory.Node(_f.Root, "Hidden", active: false);
        var hiddenStart = UiFactory.Button(hidden.Owner, "Start", "Start");
        // A hidden widget is returned only while no visible one has the name, and clicking it
        // fails.
        Assert.Same(hiddenStart, _f.Ui.FindWidget("Start"));
        Assert.False(_f.Ui.Click("Start"));

        var shown = UiFactory.Button(_f.Root, "Start", "Start");
        var caption = UiFactory.Label(_f.Root, "Start", "Start");
        // The button wins over the caption although the caption was added later; asking for a
        // Label by type reaches the caption.
        Assert.Same(shown, _f.Ui.FindWidget("Start"));
        Assert.Same(caption, _f.Ui.FindWidget<Label>("Start"));
        Assert.True(_f.Ui.Click("Start"));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_the_higher_one_takes_the_click()
    {
        // The overlay is created before the button below, so its place on top comes from the sort
        // order and not from creation order.
        var overlay = UiFactory.Canvas("Overlay", sortOrder: 10);
        var fade = UiFactory.Image(overlay.Owner, "Fade", new Color32(0, 0, 0, 200));
        fade.Rect.Stretch();
        var under = _f.Button("Under", 0, 0, 1280, 720);
        _f.Frame();
        var list = _f.Ui.BuildDrawList();
        Assert.Equal(new Color32(0, 0, 0, 200), list[^1].Color);
        // The fade covers the button and takes the hit, so the click by name reports failure until
        // the fade stops being a raycast target.
        Assert.False(_f.Ui.Click("Under"));

        fade.RaycastTarget = false;
        Assert.True(_f.Ui.Click("Under"));
        fade.Rect.Alpha = 0.5f;
        // The rectangle's alpha multiplies the colour's own: 200 * 0.5 = 100.
        Assert.Equal(100, _f.Ui.BuildDrawList()[^1].Color.A);
        Assert.Same(under, _f.Ui.HitTest(new Vector2(10, 10)));
    }
}
