namespace Manor.Bench.Render;

/// <summary>One measured walk: frame time median and 99th percentile, per-frame averages, build times.</summary>
public sealed record WalkResult(string Renderer, string Scene, int Rooms, int Frames, double MedianMs, double P99Ms, double MaxMs,
    double DrawsPerFrame, double TrianglesPerFrame, double RoomsPerFrame, double SceneBuildMs, double StaticMergeMs, double GridBuildMs);
