using System.Numerics;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

/// <summary>A runtime with one canvas on a scripted screen, stepped at 60 frames a second.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
        Input = Rt.GetSystem<InputSystem>();
        Ui = Rt.GetSystem<UiSystem>();
        Script.SetScreenSize(width, height);
        Canvas = UiFactory.Canvas();
        Rt.Step(1 / 60f);
    }

    public Runtime Rt { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public ScriptedInput Script => Input.Scripted;
    public SceneObject Root => Canvas.Owner;

    public void Frame(int frames = 1) => Rt.StepFrames(frames, 1 / 60f);

    public Vector2 CenterOf(Widget w)
    {
        Ui.RefreshLayout();
        return w.ScreenRect.Center;
    }

    /// <summary>A real mouse click: down on one frame, up on the next.</summary>
    public void MouseClick(Vector2 at)
    {
        Script.Click(at);
        Frame(2);
    }

    public void PressKey(Key key)
    {
        Script.PressKey(key);
        Frame(2);
    }

    /// <summary>A button pinned by its top-left corner, in reference pixels.</summary>
    public Button Button(string name, float x, float y, float w = 200, float h = 60, SceneObject? parent = null)
    {
        var b = UiFactory.Button(parent ?? Root, name, name);
        b.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return b;
    }

    public void Dispose() => Rt.Dispose();
}
