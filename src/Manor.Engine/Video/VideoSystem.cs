namespace Manor.Engine.Video;

/// <summary>Advances the enabled video players once per frame and lists them for the host.</summary>
public sealed class VideoSystem : EngineSystem
{
    private readonly List<VideoPlayer> _players = new();
    private readonly List<VideoPlayer> _stepping = new();

    public IReadOnlyList<VideoPlayer> Players => _players;

    internal void Add(VideoPlayer p) => _players.Add(p);
    internal void Remove(VideoPlayer p) => _players.Remove(p);

    protected internal override void AfterUpdate()
    {
        if (_players.Count == 0) return;
        // End-of-clip handlers may disable players; step a copy.
        _stepping.Clear();
        _stepping.AddRange(_players);
        var time = Runtime.Time;
        foreach (var p in _stepping)
            p.Advance(p.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime, time.FrameCount);
    }
}
