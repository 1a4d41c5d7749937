namespace Manor.Server;

/// <summary>
/// Hands out player identifiers 1, 2, 3, ... and never repeats one while the server runs. Only after all
/// 65,535 values have been issued does it wrap, and then it skips every identifier still in use.
/// 0 is never issued: the client's match manager uses it before its game data arrive.
/// </summary>
internal sealed class PlayerIdAllocator
{
    private readonly HashSet<ushort> _inUse = [];
    private ushort _next = 1;

    public ushort Allocate()
    {
        for (int attempt = 0; attempt < ushort.MaxValue; attempt++)
        {
            ushort id = _next;
            _next = _next == ushort.MaxValue ? (ushort)1 : (ushort)(_next + 1);
            if (_inUse.Add(id))
            {
                return id;
            }
        }

        throw new InvalidOperationException("Every player identifier is in use.");
    }

    public void Release(ushort id) => _inUse.Remove(id);
}
