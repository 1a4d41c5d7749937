/*
 * Ties one GameServer to the host's start and stop. StartAsync starts the server and keeps the
 * task of its loop, StopAsync cancels the token that loop was given, waits for it and logs the
 * totals, and Dispose then releases server and token source.
 */
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Manor.Server;

/// <summary>Runs one <see cref="GameServer"/> for the lifetime of the generic host.</summary>
public sealed class ServerHostedService : IHostedService, IDisposable
{
    private readonly GameServerOptions _options;
    private readonly ILogger<GameServer> _logger;
    private readonly CancellationTokenSource _stop = new();
    private GameServer? _server;
    private Task? _loop;

    public ServerHostedService(GameServerOptions options, ILogger<GameServer> logger)
    {
        _options = options;
        _logger = logger;
    }

    /// <summary>The running server, once the host has started.</summary>
    public GameServer? Server => _server;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Set before the server is built, so transport lines written during start-up also reach
        // the host's log.
        NetDebug.Logger = new TransportLogBridge(_logger, _options.LogSummaryIntervalMs);
        var server = new GameServer(_options, _logger);
        try
        {
            server.Start();
        }
        catch (InvalidOperationException e)
        {
            _logger.LogCritical("{Message}", e.Message);
            // The field is not assigned yet, so Dispose could not reach this server later; it is
            // released here before the host sees the failure.
            server.Dispose();
            throw;
        }

        _server = server;
        _loop = server.RunAsync(_stop.Token);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // Null when the start failed or never ran, so there is no loop to wait for and no totals
        // to log.
        if (_loop is null)
        {
            return;
        }

        await _stop.CancelAsync();
        // If the host's token is cancelled first, this throws and the totals are not logged.
        await _loop.WaitAsync(cancellationToken).ConfigureAwait(false);
        ServerCounters c = _server!.Counters;
        _logger.LogInformation(
            "Served {Received} packets in, {Sent} out ({Relayed} relays); dropped {Malformed} malformed, {Oversize} oversized, {RateLimited} over rate, {NotAllowed} not allowed; {Kicked} peers kicked",
            c.PacketsReceived, c.PacketsSent, c.PacketsRelayed, c.DroppedMalformed, c.DroppedOversize, c.DroppedRateLimited, c.DroppedNotAllowed, c.PeersKicked);
    }

    public void Dispose()
    {
        _server?.Dispose();
        _stop.Dispose();
    }
}
