namespace Manor.Desktop.Drawing;

/// <summary>What the last frame cost: draw calls of the 3D pass, UI commands, and timings over the run.</summary>
public sealed class FrameStats
{
    public int MeshDraws { get; set; }
    public int StaticBatches { get; set; }
    public int DynamicItems { get; set; }

    /// <summary>Triangles sent by the 3D pass this frame.</summary>
    public int Triangles { get; set; }

    /// <summary>Rooms drawn this frame (seen through open doorways), and static rooms merged again this frame.</summary>
    public int RoomsDrawn { get; set; }
    public int RoomsRebuilt { get; set; }

    /// <summary>Milliseconds the last merge of static geometry took.</summary>
    public double LastStaticBuildMs { get; set; }
    public int UiCommands { get; set; }

    /// <summary>The render scale the last 3D pass was drawn at (Auto moves it).</summary>
    public float RenderScale { get; set; } = 1f;
    public int Frames { get; private set; }
    public double TotalFrameMs { get; private set; }
    public double TotalWorkMs { get; private set; }
    public int MaxMeshDraws { get; private set; }

    /// <summary>Frames before this one are start-up (shader and texture making) and stay out of the averages.</summary>
    public const int WarmUpFrames = 10;

    private int _measured;
    private double _stepMs, _sceneMs, _uiMs, _swapMs;

    public double AverageStepMs => _measured == 0 ? 0 : _stepMs / _measured;
    public double AverageSceneMs => _measured == 0 ? 0 : _sceneMs / _measured;
    public double AverageUiMs => _measured == 0 ? 0 : _uiMs / _measured;
    public double AverageSwapMs => _measured == 0 ? 0 : _swapMs / _measured;

    /// <summary>Phases of one frame in milliseconds: game step, 3D pass, UI pass, end of drawing (swap, GL finish, frame-rate wait).</summary>
    public void AddPhases(double step, double scene, double ui, double swap)
    {
        if (Frames < WarmUpFrames) return;
        _measured++;
        _stepMs += step;
        _sceneMs += scene;
        _uiMs += ui;
        _swapMs += swap;
    }

    public double AverageFrameMs => _framesMeasured == 0 ? 0 : TotalFrameMs / _framesMeasured;

    /// <summary>Game step plus drawing, without waiting for the frame rate.</summary>
    public double AverageWorkMs => _framesMeasured == 0 ? 0 : TotalWorkMs / _framesMeasured;

    private int _framesMeasured;

    public void BeginFrame()
    {
        MeshDraws = 0;
        DynamicItems = 0;
        Triangles = 0;
        RoomsDrawn = 0;
        RoomsRebuilt = 0;
        UiCommands = 0;
    }

    public void EndFrame(double frameMs, double workMs)
    {
        Frames++;
        if (Frames <= WarmUpFrames) return;
        _framesMeasured++;
        TotalFrameMs += frameMs;
        TotalWorkMs += workMs;
        MaxMeshDraws = Math.Max(MaxMeshDraws, MeshDraws);
    }

    public override string ToString() => FormattableString.Invariant(
        $"frames {Frames}, after warm-up: frame {AverageFrameMs:0.00} ms (step {AverageStepMs:0.00}, 3D {AverageSceneMs:0.00}, UI {AverageUiMs:0.00}, end of drawing {AverageSwapMs:0.00}), 3D draws {MeshDraws} ({StaticBatches} static batches + {DynamicItems} moving shapes, {Triangles} triangles, {RoomsDrawn} rooms, drawn at {RenderScale:0.00} of the window), UI commands {UiCommands}");
}
