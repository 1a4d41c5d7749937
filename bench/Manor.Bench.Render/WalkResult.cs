namespace Manor.Bench.Render;

/// <summary>One measured walk: frame time median and 99th percentile, per-frame averages, build times (static merge: -1 where the renderer does not report it; the first frame also compiles the shader), the median time spent issuing the 3D pass on the CPU, the other players' bodies walking ahead with how many of them the camera saw on average, the render scale the frames were drawn at (median, lowest, last: Auto moves it), and the CPU time the whole process spent a frame over the walk (every GL thread included: what software GL's shading costs, less noisy than the clock on a shared machine).</summary>
public sealed record WalkResult(string Renderer, string Scene, int Rooms, int Frames, double MedianMs, double P99Ms, double MaxMs,
    double DrawsPerFrame, double TrianglesPerFrame, double RoomsPerFrame, double SceneBuildMs, double StaticMergeMs, double FirstFrameMs, double GridBuildMs, double SubmitMedianMs, int Bodies = 0, double BodiesInView = 0,
    double ScaleMedian = 1, double ScaleMin = 1, double ScaleLast = 1, double CpuMsPerFrame = 0);
