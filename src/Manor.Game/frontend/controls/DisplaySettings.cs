using System.Globalization;
using Manor.Engine;

namespace Manor.Game.Frontend;

/// <summary>
/// The window settings a desktop player expects, stored with the others. The game only stores them; the
/// desktop host reads them every frame and applies a change at once (a command-line --size or --fps wins
/// for that run).
/// </summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string RenderScaleKey = "RenderScale";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameCap = 60;

    /// <summary>Window sizes offered in the settings ("1280x720", ...).</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>Render scales offered, in percent of the window; 0 is Auto (chosen to hold the frame rate).</summary>
    public static readonly int[] RenderScales = [Auto, 100, 75, 50];

    public const int Auto = 0;

    /// <summary>The 3D pass's size in percent of the window, or <see cref="Auto"/> (the default); a stored value not offered reads as Auto.</summary>
    public static int RenderScale
    {
        get
        {
            int v = StoredSettings.GetInt(RenderScaleKey, Auto);
            return Array.IndexOf(RenderScales, v) >= 0 ? v : Auto;
        }
        set => StoredSettings.SetInt(RenderScaleKey, Array.IndexOf(RenderScales, value) >= 0 ? value : Auto);
    }

    public static string RenderScaleTitle(int percent) => percent == Auto ? "Auto" : string.Create(CultureInfo.InvariantCulture, $"{percent}%");

    public static bool Fullscreen
    {
        get => StoredSettings.GetInt(FullscreenKey) == 1;
        set => StoredSettings.SetInt(FullscreenKey, value ? 1 : 0);
    }

    public static bool VSync
    {
        get => StoredSettings.GetInt(VSyncKey, 1) == 1;
        set => StoredSettings.SetInt(VSyncKey, value ? 1 : 0);
    }

    /// <summary>Frames per second at most; 0 means no cap. A stored value below 0 or above 1000 reads as the default.</summary>
    public static int FrameCap
    {
        get
        {
            int v = StoredSettings.GetInt(FrameCapKey, DefaultFrameCap);
            return v is >= 0 and <= 1000 ? v : DefaultFrameCap;
        }
        set => StoredSettings.SetInt(FrameCapKey, Math.Clamp(value, 0, 1000));
    }

    /// <summary>The windowed size; nonsense stored values (below 640x360, above 7680x4320) read as the default.</summary>
    public static (int Width, int Height) WindowSize
    {
        get
        {
            int w = StoredSettings.GetInt(WindowWidthKey, DefaultWidth), h = StoredSettings.GetInt(WindowHeightKey, DefaultHeight);
            return w is >= 640 and <= 7680 && h is >= 360 and <= 4320 ? (w, h) : (DefaultWidth, DefaultHeight);
        }
        set
        {
            StoredSettings.SetInt(WindowWidthKey, value.Width);
            StoredSettings.SetInt(WindowHeightKey, value.Height);
        }
    }

    public static string SizeTitle((int Width, int Height) size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    public static string CapTitle(int cap) => cap == 0 ? "Off" : cap.ToString(CultureInfo.InvariantCulture);
}
