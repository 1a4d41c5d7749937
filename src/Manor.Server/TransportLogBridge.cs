using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Manor.Server;

/// <summary>
/// Routes LiteNetLib's own diagnostics (otherwise written straight to the console) into the host's logging.
/// Installed by the console program only: the transport's logger is process-wide, and an embedding client
/// owns that choice.
/// </summary>
internal sealed class TransportLogBridge : INetLogger
{
    private readonly ILogger _logger;

    public TransportLogBridge(ILogger logger) => _logger = logger;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        LogLevel mapped = level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Debug,
            _ => LogLevel.Trace,
        };
        if (!_logger.IsEnabled(mapped))
        {
            return;
        }

        string text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        _logger.Log(mapped, "{Transport}", text);
    }
}
