using Manor.Game.Map;

namespace Manor.Game.Tests.Map;

/// <summary>
/// A three-room map written in the map format: a hall with the spawns, a store behind locked door 0,
/// and the garage reached through an open door. Tests change single lines of it.
/// </summary>
internal static class SmallMap
{
    public const string File = "small.map";

    public static readonly string[] Lines =
    [
        "// a small manor for tests",
        "cell 1.0",
        "height 3.0",
        "plan",
        "#########",
        "#aaa#bbb#",
        "#aaa0bbb#",
        "#aaa#bbb#",
        "##+######",
        "#ccccccc#",
        "#ccccccc#",
        "###%%####",
        "end",
        "room a \"Hall\" floor=planks:#402a1c wall=wallpaper:#503a30",
        "room b \"Store\"",
        "room c \"Garage\" floor=noise:#484848 garage",
        "door 0 locked",
        "cupboard box drawer @5,0.75 facing S locked key=0",
        "bed @7,2.5 facing S",
        "fusebox @5,1,1.4 facing S",
        "car @5,5.5 facing E",
        "spawn @1,1 facing S",
        "spawn @2,1 facing S",
        "spawn @1,2 facing S",
        "spawn @2,2 facing S",
        "enemy @3,3",
        "lamp Bulb @2,2 flicker",
        "furniture Table @3,1 facing S size=0.6,0.78,0.6",
        "item key0 key key=0 @1,1 @3,3",
        "item fuseKey fuseKey @2,2 @7,6",
        "item fuse fuse @1,3 @3,1",
        "item screwdriver screwdriver @1,6 @2,6",
        "item crowbar crowbar @1,5 @7,5",
        "item wheel wheel @1,6 @2,5",
        "item batery batery @3,1 @3,2",
        "item carKey carKey @1,3 in=box",
    ];

    public static string Text => string.Join("\n", Lines);

    public static ManorMap Load() => ManorMapLoader.Parse(Text, File);

    /// <summary>The text with the first line that starts with <paramref name="start"/> replaced (null removes it), and that line's number.</summary>
    public static (string Text, int Line) With(string start, string? replacement)
    {
        int i = Array.FindIndex(Lines, l => l.StartsWith(start, StringComparison.Ordinal));
        if (i < 0) throw new ArgumentException($"No line starts with '{start}'.");
        var lines = Lines.ToList();
        if (replacement is null) lines.RemoveAt(i);
        else lines[i] = replacement;
        return (string.Join("\n", lines), i + 1);
    }

    public static ManorMap LoadWith(string start, string? replacement) => ManorMapLoader.Parse(With(start, replacement).Text, File);
}
