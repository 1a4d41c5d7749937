using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Testing.Fixture;

/// <summary>A small screen: a button that counts its clicks into a label, a name field, a hidden button and a covered one.</summary>
public static class FixtureUi
{
    public const string Scene = "Fixture.Ui";

    public static int Clicks;

    internal static void Build()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();

        var status = Add<Label>(root, "Status", new Vector2(0.5f, 0.1f), new Vector2(400, 40));
        status.Text = "<b>idle</b>";
        status.RichText = true;

        var start = Add<Button>(root, "Start", new Vector2(0.5f, 0.3f), new Vector2(200, 60));
        start.Caption = "Start game";
        start.OnClick += () => status.Text = $"clicked {++Clicks}";

        var field = Add<InputField>(root, "PlayerName", new Vector2(0.5f, 0.5f), new Vector2(300, 50));
        field.OnSubmit += text => status.Text = $"hello {text}";

        Add<Button>(root, "Hidden", new Vector2(0.5f, 0.7f), new Vector2(200, 60)).Owner.SetActive(false);

        // A later sibling draws over the earlier one and takes its clicks.
        Add<Button>(root, "Covered", new Vector2(0.5f, 0.9f), new Vector2(200, 60));
        Add<Image>(root, "Cover", new Vector2(0.5f, 0.9f), new Vector2(300, 80));
    }

    private static T Add<T>(SceneObject root, string name, Vector2 anchor, Vector2 size) where T : Widget, new()
    {
        var widget = new SceneObject(name, root.Transform).AddComponent<T>();
        widget.Rect.Place(anchor, Vector2.Zero, size);
        return widget;
    }
}
