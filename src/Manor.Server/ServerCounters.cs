namespace Manor.Server;

/// <summary>A snapshot of the server's running totals since it started.</summary>
/// <param name="PacketsReceived">Client packets taken in (before any check).</param>
/// <param name="PacketsSent">Packets the server sent, answers and relays together (one per receiver).</param>
/// <param name="PacketsRelayed">Of those, relays and mirrors of a client's action (one per receiver).</param>
/// <param name="DroppedMalformed">Empty, undecodable or wrong-direction packets.</param>
/// <param name="DroppedOversize">Packets above the per-packet size cap.</param>
/// <param name="DroppedRateLimited">Packets above the peer's rate limit.</param>
/// <param name="DroppedNotAllowed">Well-formed commands the sender may not give now (wrong room, role or phase).</param>
/// <param name="PeersKicked">Peers disconnected for sending garbage or flooding.</param>
/// <param name="ConnectionsRejected">Connection requests refused (wrong key or server full).</param>
/// <param name="HandlerErrors">Exceptions caught in the receive path; anything but 0 is a server bug.</param>
/// <param name="DroppedRefused">Joins that failed and room entries over the sender's entry rate (each a strike).</param>
/// <param name="PeersOverQueue">Peers disconnected because their reliable queue passed the cap (they stopped acknowledging).</param>
/// <param name="PeersIdle">Peers disconnected for staying outside every room too long.</param>
/// <param name="PeersOverBytes">Byte-budget checks that found a peer far over its budget (each costs strikes).</param>
/// <param name="DroppedFromUnknownSenders">Datagrams from addresses that are no peer and no well-formed connection request.</param>
/// <param name="MovementWithoutLock">Of the packets received, movement relayed on a receive thread without the server's lock (direct events).</param>
public readonly record struct ServerCounters(
    long PacketsReceived,
    long PacketsSent,
    long PacketsRelayed,
    long DroppedMalformed,
    long DroppedOversize,
    long DroppedRateLimited,
    long DroppedNotAllowed,
    long PeersKicked,
    long ConnectionsRejected,
    long HandlerErrors,
    long DroppedRefused,
    long PeersOverQueue,
    long PeersIdle,
    long PeersOverBytes,
    long DroppedFromUnknownSenders = 0,
    long MovementWithoutLock = 0);
