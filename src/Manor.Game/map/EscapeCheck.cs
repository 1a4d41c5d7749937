namespace Manor.Game.Map;

/// <summary>
/// The answer of <see cref="EscapeSolver"/>: whether the escape can be done, what stands in the way
/// when not, and a placement (one candidate index per group) under which it cannot.
/// </summary>
public sealed record EscapeCheck(bool Solvable, IReadOnlyList<string> Problems, IReadOnlyList<int>? FailingChoice)
{
    public override string ToString() => Solvable ? "solvable" : string.Join("; ", Problems);
}
