using System.Runtime.InteropServices;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The two GL calls the renderer needs that raylib's binding does not give: <c>glFlush</c>, taken from the
/// platform's GL library (a no-op where none is found), and raylib's framebuffer blit, whose binding
/// lacks its arguments.
/// </summary>
internal static unsafe class NativeGl
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private static readonly delegate* unmanaged[Stdcall]<void> FlushFn = FindFlush();

    /// <summary>Hands the commands given so far to the GL without waiting for them.</summary>
    public static void Flush()
    {
        if (FlushFn != null) FlushFn();
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="source"/> (<paramref name="width"/> x
    /// <paramref name="height"/>) over the whole window's framebuffer, pixel for nearest pixel.
    /// </summary>
    public static void BlitToWindow(uint source, int width, int height, int windowWidth, int windowHeight)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColorBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    [DllImport("raylib")]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static delegate* unmanaged[Stdcall]<void> FindFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged[Stdcall]<void>)fn;
        return null;
    }
}
