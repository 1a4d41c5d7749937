using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>
/// The current runtime's input (see <see cref="InputSystem"/>). Inside the Manor.Engine namespaces the
/// name <c>Input</c> means this namespace, so engine code uses the system directly; game code with
/// <c>using Manor.Engine.Input;</c> calls <c>Input.GetKeyDown(Key.E)</c>.
/// </summary>
public static class Input
{
    private static InputSystem S => Runtime.Current.GetSystem<InputSystem>();

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;

    public static bool GetMouseButton(MouseButton button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => S.GetMouseButtonUp(button);

    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static string TypedText => S.TypedText;

    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];

    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;

    /// <summary>Asks the host to capture and hide the cursor (mouse look) or to release it.</summary>
    public static bool CursorLocked
    {
        get => S.CursorLocked;
        set => S.CursorLocked = value;
    }
}
