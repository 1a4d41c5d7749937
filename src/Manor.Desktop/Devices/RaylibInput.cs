using System.Numerics;
using Manor.Engine.Input;
using Raylib_cs;
using EngineMouse = Manor.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Manor.Desktop.Devices;

/// <summary>
/// Reads keyboard, mouse, typed characters and touches from raylib into one reused <see cref="InputFrame"/>
/// each frame, and captures the cursor while the game asks for it.
/// </summary>
public sealed class RaylibInput
{
    private readonly InputFrame _frame = new();
    private bool _locked;

    public InputFrame Read()
    {
        var f = _frame;
        f.Clear();
        f.ScreenWidth = Raylib.GetScreenWidth();
        f.ScreenHeight = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        f.MousePosition = mouse;
        if (_locked) f.MouseDelta = Raylib.GetMouseDelta();
        f.MouseWheel = Raylib.GetMouseWheelMove();
        foreach (var (key, code) in RaylibKeys.Map)
            if (Raylib.IsKeyDown(code)) f.SetKey(key, true);
        f.SetButton(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        f.SetButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        f.SetButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            if (cp < 0x10000) f.TypedText.Append((char)cp);
            else f.TypedText.Append(char.ConvertFromUtf32(cp));
        }
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On desktop raylib reports the pressed mouse as touch 0; the mouse already feeds the UI.
            if (touches == 1 && f.GetButton(EngineMouse.Left) && Vector2.DistanceSquared(p, mouse) < 1f) continue;
            f.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), p));
        }
        return f;
    }

    /// <summary>Captures and hides the cursor while the game wants mouse look.</summary>
    public void ApplyCursor(bool locked)
    {
        if (locked == _locked) return;
        _locked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
