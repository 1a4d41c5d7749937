using Manor.Engine.Input;

namespace Manor.Desktop.Scripting;

/// <summary>One parsed line of a desktop script; <see cref="Line"/> is 1-based.</summary>
public sealed record ScriptStep(ScriptStepKind Kind, int Line)
{
    /// <summary>Widget name of click and type.</summary>
    public string? Name { get; init; }

    /// <summary>Text of type.</summary>
    public string? Text { get; init; }

    public Key Key { get; init; }

    public double Seconds { get; init; }

    /// <summary>Mouse movement of look, in pixels (x right, y down).</summary>
    public System.Numerics.Vector2 Delta { get; init; }

    /// <summary>Map cell (column, row) of place; whole numbers are cell centres.</summary>
    public System.Numerics.Vector2 Cell { get; init; }

    /// <summary>Facing of place in degrees as the map writes it (S 0, E 90, N 180, W 270).</summary>
    public float Yaw { get; init; }

    /// <summary>File of screenshot.</summary>
    public string? Path { get; init; }

    public override string ToString() => Kind switch
    {
        ScriptStepKind.Click => $"{Line}: click {Name}",
        ScriptStepKind.Type => $"{Line}: type {Name} {Text}",
        ScriptStepKind.Key => $"{Line}: key {Key}",
        ScriptStepKind.Wait => FormattableString.Invariant($"{Line}: wait {Seconds}"),
        ScriptStepKind.Screenshot => $"{Line}: screenshot {Path}",
        ScriptStepKind.Hold => FormattableString.Invariant($"{Line}: hold {Key} {Seconds}"),
        ScriptStepKind.Look => FormattableString.Invariant($"{Line}: look {Delta.X} {Delta.Y}"),
        ScriptStepKind.Where => $"{Line}: where",
        ScriptStepKind.Place => FormattableString.Invariant($"{Line}: place {Cell.X} {Cell.Y} {Yaw}"),
        _ => $"{Line}: widgets",
    };
}
