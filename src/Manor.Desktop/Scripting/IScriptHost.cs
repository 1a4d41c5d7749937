namespace Manor.Desktop.Scripting;

/// <summary>What a script needs from the window around it.</summary>
public interface IScriptHost
{
    /// <summary>Saves a PNG of the frame about to be drawn; false when there is nothing to capture (headless).</summary>
    bool RequestScreenshot(string path);
}
