namespace Manor.Server;

/// <summary>What became of one client packet.</summary>
internal enum HandleResult
{
    Handled,

    /// <summary>Empty, undecodable, or a type or code a client never sends. Counts against the peer.</summary>
    Malformed,

    /// <summary>Well formed, but not allowed from this sender now (no room, not host, wrong phase).</summary>
    NotAllowed,

    /// <summary>
    /// Not allowed, and the kind of refusal that costs a strike: a join that fails (guessing private
    /// identifiers) or a room entry beyond the sender's entry rate (cycling rooms to flood the browsers).
    /// </summary>
    Refused,
}
