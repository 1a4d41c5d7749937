using System.Globalization;

namespace Manor.Bench;

/// <summary>The whole-number options ("--name N") of a benchmark's command line, with their defaults and least values.</summary>
internal static class BenchOptions
{
    /// <summary>
    /// The values by option name; null when the run should stop, with <paramref name="exitCode"/> 0 after the
    /// usage was asked for and 2 after bad input (both print the usage).
    /// </summary>
    public static Dictionary<string, int>? Parse(string[] args, string usage, out int exitCode, params (string Name, int Default, int Min)[] options)
    {
        var values = options.ToDictionary(o => o.Name, o => o.Default);
        exitCode = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "-h" or "--help")
            {
                Console.WriteLine(usage);
                return null;
            }
            int known = Array.FindIndex(options, o => o.Name == args[i]);
            int min = known >= 0 ? options[known].Min : 0;
            if (known < 0 || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min)
            {
                Console.Error.WriteLine(known >= 0 ? $"{args[i]} needs a whole number{(min >= 1 ? " of at least 1" : "")}." : $"Unknown argument '{args[i]}'.");
                Console.Error.WriteLine(usage);
                exitCode = 2;
                return null;
            }
            values[args[i]] = value;
            i++;
        }
        return values;
    }
}
