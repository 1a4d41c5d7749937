namespace Manor.Game.Net;

/// <summary>Where the client connects: address, port and the connection key. The key never appears in text.</summary>
public readonly record struct ServerEndpoint(string Host, int Port, string Key)
{
    /// <summary>True for the names of this machine, where the desktop may start an embedded server.</summary>
    public bool IsLocal => Host is "localhost" or "127.0.0.1" or "::1" or "[::1]";

    // The generated ToString would print the key; diagnostics must not.
    public override string ToString() => $"{Host}:{Port}";
}
