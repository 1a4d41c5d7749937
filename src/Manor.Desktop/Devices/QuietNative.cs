using System.Runtime.InteropServices;

namespace Manor.Desktop.Devices;

/// <summary>
/// Runs a native call with the process's standard error pointed at /dev/null: the sound library of a
/// machine without a sound card prints dozens of lines there on its own, while the game says the one
/// thing that matters in its own log. Elsewhere than Linux the call simply runs.
/// </summary>
public static class QuietNative
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux()) return call();
        int saved = -1, devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(StdErr);
            devNull = open("/dev/null", WriteOnly);
            if (saved >= 0 && devNull >= 0) dup2(devNull, StdErr);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        try
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StdErr);
                close(saved);
            }
            if (devNull >= 0) close(devNull);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
