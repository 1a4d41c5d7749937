/*
 * Turns the command line into an exit code: help and version requests print to standard output and
 * return 0, tested ahead of validity; invalid arguments go to standard error with 2; otherwise
 * DesktopApp.Run's result is returned.
 */
using Manor.Game.Scenes;
namespace Manor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = DesktopCommandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            Console.Out.WriteLine(DesktopCommandLine.Usage);
            return 0;
        }
        if (parsed.VersionRequested)
        {
            Console.Out.WriteLine("Manor " + AppVersion.Text);
            return 0;
        }
        if (!parsed.IsValid)
        {
            Console.Error.WriteLine($"Manor: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        return DesktopApp.Run(parsed.Options!, Manor.Game.Scenes.GameBootstrap.RegisterScenes);
    }
}
