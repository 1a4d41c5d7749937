namespace Manor.Bench.Server;

/// <summary>The measurement window, opened and closed by the driver and read by every bench thread.</summary>
internal sealed class Window
{
    private volatile bool _open;

    public bool IsOpen => _open;

    public void Open() => _open = true;

    public void Close() => _open = false;
}
