/*
 * Builds the right half of the settings page and the key bindings window it opens. BuildSettings
 * calls BuildWindowSettings with the page, its frame and the holder for windows, and the widgets
 * made there go into the fields of a DisplaySettingsPanel on the page. BuildKeyBindingsWindow
 * makes one row per action and returns the window, so that the Controls button can be wired to its
 * Open. The constants are the widgets' names, so changing one changes what a lookup must ask for.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Game.Scenes;

/// <summary>The settings panel's right column (window and mouse) and its controls window.</summary>
public static partial class MenuScene
{
    public const string FullscreenSwitch = "FullscreenSwitch";
    public const string WindowSizeSelector = "WindowSizeSelector";
    public const string VSyncSwitch = "VSyncSwitch";
    public const string FrameCapSelector = "FrameCapSelector";
    public const string InvertMouseSwitch = "InvertMouseSwitch";
    public const string RenderScaleSelector = "RenderScaleSelector";
    public const string ControlsButton = "Controls";
    public const string KeyBindingsWindowName = "KeyBindingsWindow";
    public const string DefaultsButton = "Defaults";
    public const string DoneButton = "Done";

    /// <summary>The widget name of an action's key button in the controls window ("Key MoveForward").</summary>
    public static string KeyButtonName(GameAction action) => "Key " + action;

    /// <summary>
    /// Rows are 50 apart, from 148 to 398. Labels fill 700 to 890, controls start there and
    /// selectors end at 1080, which leaves 40 free inside the 1120 wide frame; the sliders and the
    /// language row on the left end at 660.
    /// </summary>
    private static void BuildWindowSettings(SceneObject page, Transform f, Transform windows)
    {
        var panel = page.AddComponent<DisplaySettingsPanel>();
        const float labelX = 700, controlX = 890, width = 190;

        void Label(string name, string text, float y)
        {
            var l = MenuStyle.Text(f, name + ".Label", text, 24, MenuStyle.Bone);
            l.Rect.Place(Vector2.Zero, new Vector2(labelX, y), new Vector2(190, 40), Vector2.Zero);
        }

        Switch Toggle(string name, string text, float y)
        {
            Label(name, text, y);
            var s = MenuStyle.Toggle(f, name);
            s.Rect.Place(Vector2.Zero, new Vector2(controlX, y + 2), new Vector2(76, 36), Vector2.Zero);
            return s;
        }

        HorizontalSelector Choice(string name, string text, float y, string[] titles)
        {
            Label(name, text, y);
            var s = MenuStyle.Selector(f, name, titles);
            s.Rect.Place(Vector2.Zero, new Vector2(controlX, y), new Vector2(width, 44), Vector2.Zero);
            return s;
        }

        var heading = MenuStyle.Text(f, "WindowSettings.Title", "WINDOW AND MOUSE", MenuStyle.SmallSize, MenuStyle.Accent, bold: true);
        heading.Rect.Place(Vector2.Zero, new Vector2(labelX, 118), new Vector2(380, 26), Vector2.Zero);
        panel.fullscreenSwitch = Toggle(FullscreenSwitch, "Fullscreen", 148);
        // The titles come from the list in its own order, so selector index i stands for
        // WindowSizes[i]; frame caps and render scales below follow the same rule.
        panel.windowSizeSelector = Choice(WindowSizeSelector, "Window size", 198, DisplaySettings.WindowSizes.Select(DisplaySettings.SizeTitle).ToArray());
        panel.vsyncSwitch = Toggle(VSyncSwitch, "Vertical sync", 248);
        panel.frameCapSelector = Choice(FrameCapSelector, "Frame cap", 298, DisplaySettings.FrameCaps.Select(DisplaySettings.CapTitle).ToArray());
        panel.invertMouseSwitch = Toggle(InvertMouseSwitch, "Invert mouse", 348);
        panel.renderScaleSelector = Choice(RenderScaleSelector, "Render scale", 398, DisplaySettings.RenderScales.Select(DisplaySettings.RenderScaleTitle).ToArray());
        var keysHint = MenuStyle.Text(f, "WindowSettings.Hint", "F11 or Alt+Enter switches fullscreen anywhere.", MenuStyle.SmallSize, MenuStyle.Muted);
        keysHint.Rect.Place(Vector2.Zero, new Vector2(labelX, 452), new Vector2(380, 26), Vector2.Zero);

        var bindings = BuildKeyBindingsWindow(windows);
        var controls = MenuStyle.SecondaryButton(f, ControlsButton);
        controls.Rect.Place(new Vector2(1, 1), new Vector2(-40, -34), new Vector2(250, MenuStyle.ButtonHeight));
        controls.OnClick += bindings.Open;
    }

    private static ModalWindow BuildKeyBindingsWindow(Transform windows)
    {
        var actions = KeyBindings.Actions;
        const float rowH = 40, top = 96;
        // 96 for the heading, 40 for each action and 130 for the hint and buttons: 10 actions
        // would give 96 + 400 + 130 = 626. The rows sit directly in the window, without a scroll
        // view, so it has to grow with the list.
        float height = top + actions.Count * rowH + 130;
        var w = MenuStyle.Window(windows, KeyBindingsWindowName, "Controls", null, new Vector2(680, height), out _);
        var t = w.Owner.Transform;
        var component = w.Owner.AddComponent<KeyBindingsWindow>();
        component.window = w;
        for (int i = 0; i < actions.Count; i++)
        {
            // A new local for each pass, so each click handler keeps its own action. A handler
            // that read actions[i] would see i as it is after the loop, equal to Count, and fail.
            var action = actions[i];
            float y = top + i * rowH;
            var label = MenuStyle.Text(t, "KeyLabel " + action, KeyBindings.Label(action), 21, MenuStyle.Bone);
            label.Rect.Place(Vector2.Zero, new Vector2(48, y + 2), new Vector2(300, rowH - 6), Vector2.Zero);
            var button = MenuStyle.SecondaryButton(t, KeyBindings.Describe(action), KeyButtonName(action), textSize: 20);
            button.Rect.Place(Vector2.Zero, new Vector2(370, y + 2), new Vector2(262, rowH - 6), Vector2.Zero);
            button.OnClick += () => component.Listen(action);
            // The button's text was set once from the current binding, so the component needs this
            // map to find the button again by its action.
            component.buttons[action] = button;
        }
        var hint = MenuStyle.Text(t, "KeyBindingsHint", string.Empty, MenuStyle.SmallSize, MenuStyle.Accent, HorizontalAlignment.Center);
        hint.Wrap = true;
        hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(600, 26), new Vector2(0.5f, 1));
        component.hint = hint;
        var defaults = MenuStyle.WindowCancel(w, DefaultsButton, withConfirm: true);
        // Defaults resets and stays open; only Done (or Esc while not waiting for a key) closes the window.
        w.CancelButton = null;
        defaults.OnClick += component.ResetAll;
        var done = MenuStyle.WindowConfirm(w, DoneButton);
        return w;
    }
}
