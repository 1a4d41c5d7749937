namespace Manor.Server;

/// <summary>What became of one client packet.</summary>
internal enum HandleResult
{
    Handled,

    /// <summary>Empty, undecodable, or a type or code a client never sends. Counts against the peer.</summary>
    Malformed,

    /// <summary>Well formed, but not allowed from this sender now (no room, not host, wrong phase).</summary>
    NotAllowed,
}
