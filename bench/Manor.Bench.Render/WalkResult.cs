namespace Manor.Bench.Render;

/// <summary>One measured walk: frame time median and 99th percentile, per-frame averages, build times (static merge: -1 where the renderer does not report it; the first frame also compiles the shader), and the median time spent issuing the 3D pass on the CPU.</summary>
public sealed record WalkResult(string Renderer, string Scene, int Rooms, int Frames, double MedianMs, double P99Ms, double MaxMs,
    double DrawsPerFrame, double TrianglesPerFrame, double RoomsPerFrame, double SceneBuildMs, double StaticMergeMs, double FirstFrameMs, double GridBuildMs, double SubmitMedianMs);
