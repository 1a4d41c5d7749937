using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG; call after the UI pass and before EndDrawing.</summary>
public static class ScreenCapture
{
    public static bool Save(string path, DiagnosticLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // raylib batches 2D drawing; flush it so the UI is in the framebuffer being read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"Screenshot saved: {full}");
            else log.Error($"Screenshot could not be written: {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot could not be written to '{path}': {ex.Message}");
            return false;
        }
    }
}
