using Manor.Engine.Rendering;

namespace Manor.Engine.Video;

/// <summary>
/// Plays a clip of a fixed length, identified by name; the host draws the picture itself (the scare is
/// procedural) while <see cref="IsPlaying"/>. Time runs on the game clock (a paused game holds the video)
/// unless <see cref="UseUnscaledTime"/> is set. At the end <see cref="LoopPointReached"/> is raised once;
/// a looping clip then starts over, any other stops at its end.
/// </summary>
public sealed class VideoPlayer : Component
{
    private double _length = 2.5;
    private VideoSystem? _system;

    /// <summary>Which picture the host draws ("scare" and so on).</summary>
    public string ClipName { get; set; } = "scare";

    /// <summary>Length of the clip in seconds.</summary>
    public double Length
    {
        get => _length;
        set => _length = double.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A clip lasts longer than 0 seconds.");
    }

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool UseUnscaledTime { get; set; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;

    /// <summary>The camera whose view shows the video; the active camera when null.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Opacity of the picture, 0-1.</summary>
    public float Alpha { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>0 at the start, 1 at the end.</summary>
    public float Progress => (float)Math.Clamp(Time / _length, 0, 1);

    /// <summary>The clip reached its end (every pass of a looping clip). The argument is this player.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>Starts, or resumes after <see cref="Pause"/>; after the end the clip starts over.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (Time >= _length) Time = 0;
        IsPlaying = true;
        // Time counts from the next frame: the frame that asked did not see the video yet.
        _startFrame = Owner?.Runtime.Time.FrameCount ?? -1;
        PlaybackStarted?.Invoke(this);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    private long _startFrame = -1;

    internal void Advance(double dt, long frame)
    {
        if (!IsPlaying || frame == _startFrame) return;
        Time += dt;
        if (Time < _length) return;
        if (IsLooping)
        {
            Time %= _length;
        }
        else
        {
            Time = _length;
            IsPlaying = false;
        }
        LoopPointReached?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        _system = Owner.Runtime.GetSystem<VideoSystem>();
        _system.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        _system?.Remove(this);
        _system = null;
    }
}
