using LiteNetLib;
using Manor.Engine;
using Manor.Game;
using Manor.Server;
using Microsoft.Extensions.Logging;
using EngineLogLevel = Manor.Engine.LogLevel;
using Manor.Game.Net;

namespace Manor.Desktop;

/// <summary>
/// The game server the client starts inside its own process when it connects to this machine and nothing
/// listens on the port yet, so that the game plays with no separate server. A second window on the same
/// machine finds the port taken and simply connects to the first window's server.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly DiagnosticLog _log;
    private GameServerHandle? _handle;

    public EmbeddedServer(DiagnosticLog log) => _log = log;

    /// <summary>The running server of this process, if it started one.</summary>
    public GameServer? Server => _handle?.Server;

    /// <summary>Hooks <see cref="NetworkManager.BeforeConnect"/>; <see cref="Dispose"/> unhooks and stops the server.</summary>
    public void Install()
    {
        NetworkManager.BeforeConnect = BeforeConnect;
        // The transport writes its diagnostics (a port already bound, for one) to the console unless told otherwise;
        // its logger is process-wide and serves the client's connection as much as the server's.
        NetDebug.Logger = new TransportLog(_log);
    }

    /// <summary>Starts a server on the endpoint's port when the endpoint is local and none runs here yet.</summary>
    public ServerEndpoint BeforeConnect(ServerEndpoint endpoint)
    {
        if (!endpoint.IsLocal || _handle is { Server.IsRunning: true }) return endpoint;
        _handle?.Dispose();
        _handle = null;
        // Another window's (or a shared) server already holds the port: join it without trying to bind,
        // which would only make the transport print a bind warning.
        if (!IsUdpPortFree(endpoint.Port))
        {
            _log.Info($"UDP port {endpoint.Port} is taken here; connecting to the server that holds it.");
            return endpoint;
        }
        _handle = GameServer.TryStartBackground(
            new GameServerOptions { Port = endpoint.Port, ConnectionKey = endpoint.Key },
            new LogAdapter(_log));
        _log.Info(_handle is null
            ? $"UDP port {endpoint.Port} is taken here; connecting to the server that holds it."
            : $"Started the embedded game server on UDP port {_handle.Port}.");
        return endpoint;
    }

    /// <summary>True when nothing on this machine has the UDP port bound.</summary>
    public static bool IsUdpPortFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (NetworkManager.BeforeConnect == BeforeConnect) NetworkManager.BeforeConnect = null;
        if (NetDebug.Logger is TransportLog) NetDebug.Logger = null;
        _handle?.Dispose();
        _handle = null;
    }

    /// <summary>Transport lines as warnings at most: an expected failure (the port taken by another window) is no error of ours.</summary>
    private sealed class TransportLog(DiagnosticLog log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is not (NetLogLevel.Error or NetLogLevel.Warning)) return;
            var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
            int newline = text.IndexOf('\n');
            log.Warning("Transport: " + (newline < 0 ? text : text[..newline].TrimEnd()));
        }
    }

    /// <summary>The server's log lines go into the client's log, prefixed so they read apart.</summary>
    private sealed class LogAdapter(DiagnosticLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Information;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Server: " + formatter(state, exception) + (exception is null ? string.Empty : " " + exception.Message);
            log.Write(logLevel switch
            {
                Microsoft.Extensions.Logging.LogLevel.Warning => EngineLogLevel.Warning,
                >= Microsoft.Extensions.Logging.LogLevel.Error => EngineLogLevel.Error,
                _ => EngineLogLevel.Info,
            }, text);
        }
    }
}
