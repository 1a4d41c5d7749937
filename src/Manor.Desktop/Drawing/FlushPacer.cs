namespace Manor.Desktop.Drawing;

/// <summary>
/// When to hand the GL what has been drawn so far, mid-frame. Software GL shades nothing until the
/// commands are flushed, and the thread that gives them is the one that transforms every vertex, so
/// without a flush its threads wait idle for the whole pass and then the pass waits for them. A flush
/// every <see cref="Triangles"/> triangles sets them working on the first part of the frame while the
/// rest is still being given. Pure; no GL.
/// </summary>
public sealed class FlushPacer(int triangles)
{
    private int _since;

    /// <summary>Triangles given between two flushes (at least 1).</summary>
    public int Triangles { get; } = Math.Max(1, triangles);

    /// <summary>Counts a draw of <paramref name="triangles"/>; true when it is time to flush.</summary>
    public bool Add(int triangles)
    {
        _since += Math.Max(0, triangles);
        if (_since < Triangles) return false;
        _since = 0;
        return true;
    }

    /// <summary>Starts a new frame: what was given before counts no more.</summary>
    public void Reset() => _since = 0;
}
