using Manor.Game.Frontend;

namespace Manor.Desktop;

/// <summary>
/// What the window should be now, from the stored settings and the command line (which wins for its
/// run): fullscreen, windowed size, vertical sync and the frame-rate cap. The host compares it with what
/// it last applied and changes only what differs.
/// </summary>
public readonly record struct WindowSettings(bool Fullscreen, int Width, int Height, bool VSync, int FrameCap)
{
    /// <summary>The settings in force; <paramref name="gameTarget"/> is the game's own frame rate (0 when it sets none).</summary>
    public static WindowSettings Current(DesktopOptions options, int gameTarget)
    {
        var (w, h) = options.SizeGiven ? (options.Width, options.Height) : DisplaySettings.WindowSize;
        int cap = options.FrameRate
            ?? (Manor.Engine.StoredSettings.HasKey(DisplaySettings.FrameCapKey) ? DisplaySettings.FrameCap : gameTarget > 0 ? gameTarget : 60);
        return new WindowSettings(DisplaySettings.Fullscreen, w, h, DisplaySettings.VSync, cap);
    }

    /// <summary>F11, or Enter with an Alt key held: the desktop's usual fullscreen toggle.</summary>
    public static bool IsFullscreenToggle(bool f11Pressed, bool enterPressed, bool altHeld) => f11Pressed || (enterPressed && altHeld);
}
