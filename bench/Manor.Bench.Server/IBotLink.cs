using LiteNetLib;

namespace Manor.Bench.Server;

/// <summary>
/// One bot's connection to the relay. The bot writes game payloads and reads them back through
/// <see cref="Received"/>; the link owns the transport underneath (a LiteNetLib client, or the lean client).
/// </summary>
internal interface IBotLink : IDisposable
{
    /// <summary>Whether the relay has accepted the connection and not closed it.</summary>
    bool Connected { get; }

    /// <summary>Called with every game payload that arrives: buffer, offset, length.</summary>
    Action<byte[], int, int>? Received { get; set; }

    /// <summary>Datagrams this link has sent to the relay (read from any thread; near enough while it runs).</summary>
    long DatagramsSent { get; }

    /// <summary>Datagrams this link has taken from its socket (read from any thread; near enough while it runs).</summary>
    long DatagramsReceived { get; }

    void Connect(int port, string key);

    /// <summary>Queues one game payload; it leaves on the next flush.</summary>
    void Send(ReadOnlySpan<byte> payload, DeliveryMethod method);

    /// <summary>Receives and handles what arrived (where the link reads its own socket), then flushes when due.</summary>
    void Pump(long now);
}
