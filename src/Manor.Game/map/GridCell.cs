namespace Manor.Game.Map;

/// <summary>One cell of the floor plan: its column (x) and row (z, the first plan line is row 0).</summary>
public readonly record struct GridCell(int Col, int Row)
{
    public override string ToString() => $"({Col},{Row})";
}
