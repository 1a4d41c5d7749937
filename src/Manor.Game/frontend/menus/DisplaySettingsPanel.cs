using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// The settings panel's window and mouse rows: fullscreen, window size, vertical sync, frame-rate cap,
/// invert mouse and render scale. The widgets show the stored values whenever the panel opens (set without notify, so
/// opening stores nothing) and store each change at once; the desktop host applies them.
/// </summary>
public class DisplaySettingsPanel : Component
{
    public Switch? fullscreenSwitch;
    public HorizontalSelector? windowSizeSelector;
    public Switch? vsyncSwitch;
    public HorizontalSelector? frameCapSelector;
    public Switch? invertMouseSwitch;
    public HorizontalSelector? renderScaleSelector;

    protected override void OnCreate()
    {
        if (fullscreenSwitch is not null) fullscreenSwitch.OnValueChanged += on => DisplaySettings.Fullscreen = on;
        if (vsyncSwitch is not null) vsyncSwitch.OnValueChanged += on => DisplaySettings.VSync = on;
        if (invertMouseSwitch is not null) invertMouseSwitch.OnValueChanged += on => KeyBindings.InvertMouse = on;
        if (windowSizeSelector is not null)
            windowSizeSelector.OnValueChanged += i => DisplaySettings.WindowSize = DisplaySettings.WindowSizes[Math.Clamp(i, 0, DisplaySettings.WindowSizes.Length - 1)];
        if (frameCapSelector is not null)
            frameCapSelector.OnValueChanged += i => DisplaySettings.FrameCap = DisplaySettings.FrameCaps[Math.Clamp(i, 0, DisplaySettings.FrameCaps.Length - 1)];
        if (renderScaleSelector is not null)
            renderScaleSelector.OnValueChanged += i => DisplaySettings.RenderScale = DisplaySettings.RenderScales[Math.Clamp(i, 0, DisplaySettings.RenderScales.Length - 1)];
    }

    protected override void OnEnable() => ShowStored();

    protected override void OnUpdate()
    {
        // F11 and Alt+Enter change fullscreen from anywhere; the switch follows.
        if (fullscreenSwitch is { } sw && sw.IsOn != DisplaySettings.Fullscreen) sw.SetIsOnWithoutNotify(DisplaySettings.Fullscreen);
    }

    public void ShowStored()
    {
        fullscreenSwitch?.SetIsOnWithoutNotify(DisplaySettings.Fullscreen);
        vsyncSwitch?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        invertMouseSwitch?.SetIsOnWithoutNotify(KeyBindings.InvertMouse);
        if (windowSizeSelector is not null)
        {
            int i = Array.IndexOf(DisplaySettings.WindowSizes, DisplaySettings.WindowSize);
            windowSizeSelector.SetIndexWithoutNotify(i < 0 ? 0 : i);
        }
        if (frameCapSelector is not null)
        {
            int i = Array.IndexOf(DisplaySettings.FrameCaps, DisplaySettings.FrameCap);
            frameCapSelector.SetIndexWithoutNotify(i < 0 ? Array.IndexOf(DisplaySettings.FrameCaps, DisplaySettings.DefaultFrameCap) : i);
        }
        renderScaleSelector?.SetIndexWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.RenderScales, DisplaySettings.RenderScale)));
    }
}
