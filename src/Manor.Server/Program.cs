using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Manor.Server;

/// <summary>
/// The console server on the generic host. Settings, later sources winning: built-in defaults
/// (<see cref="ServerDefaults"/>), appsettings.json next to the program, environment variables prefixed MANOR_
/// (MANOR_PORT, MANOR_CONNECTIONKEY, ...), then the command line (--port, --key and the limits below).
/// Ctrl+C and SIGTERM stop it cleanly.
/// </summary>
public static class Program
{
    public const string EnvironmentPrefix = "MANOR_";

    /// <summary>Command-line switches and the settings they set.</summary>
    public static IReadOnlyDictionary<string, string> SwitchMappings { get; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = nameof(GameServerOptions.Port),
        ["--key"] = nameof(GameServerOptions.ConnectionKey),
        ["--max-peers"] = nameof(GameServerOptions.MaxPeers),
        ["--max-packet-bytes"] = nameof(GameServerOptions.MaxPacketBytes),
        ["--max-name-length"] = nameof(GameServerOptions.MaxPlayerNameLength),
        ["--max-room-name-length"] = nameof(GameServerOptions.MaxRoomNameLength),
        ["--max-chat-length"] = nameof(GameServerOptions.MaxChatLength),
        ["--max-room-players"] = nameof(GameServerOptions.MaxRoomPlayers),
        ["--packets-per-second"] = nameof(GameServerOptions.PacketsPerSecond),
        ["--packet-burst"] = nameof(GameServerOptions.PacketBurst),
        ["--bad-packets-before-kick"] = nameof(GameServerOptions.BadPacketsBeforeKick),
        ["--disconnect-timeout-ms"] = nameof(GameServerOptions.DisconnectTimeoutMs),
        ["--poll-interval-ms"] = nameof(GameServerOptions.PollIntervalMs),
        ["--max-reliable-queue"] = nameof(GameServerOptions.MaxReliableQueue),
        ["--list-request-interval-ms"] = nameof(GameServerOptions.ListRequestIntervalMs),
        ["--room-list-update-interval-ms"] = nameof(GameServerOptions.RoomListUpdateIntervalMs),
        ["--room-entries-per-minute"] = nameof(GameServerOptions.RoomEntriesPerMinute),
        ["--room-entry-burst"] = nameof(GameServerOptions.RoomEntryBurst),
        ["--max-connections-per-address"] = nameof(GameServerOptions.MaxConnectionsPerAddress),
        ["--exempt-loopback"] = nameof(GameServerOptions.ExemptLoopbackFromAddressCap),
        ["--idle-outside-room-ms"] = nameof(GameServerOptions.IdleOutsideRoomMs),
        ["--private-room-id-length"] = nameof(GameServerOptions.PrivateRoomIdLength),
        ["--max-bytes-per-second"] = nameof(GameServerOptions.MaxBytesPerSecond),
        ["--log-summary-interval-ms"] = nameof(GameServerOptions.LogSummaryIntervalMs),
        ["--transport-sockets"] = nameof(GameServerOptions.TransportSockets),
        ["--native-sockets"] = nameof(GameServerOptions.NativeSockets),
        ["--direct-events"] = nameof(GameServerOptions.DirectEvents),
        ["--transport-packet-pool"] = nameof(GameServerOptions.TransportPacketPool),
    };

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--version"])
        {
            await Console.Out.WriteLineAsync("Manor.Server " + ServerVersion.Text);
            return 0;
        }
        if (HealthCheck.IsRequested(args))
        {
            return await HealthCheck.RunFromArgs(args, Console.Out, Console.Error);
        }

        IHost host;
        try
        {
            host = CreateHost(args);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            await Console.Error.WriteLineAsync("Invalid server settings: " + e.Message);
            return 2;
        }

        try
        {
            await host.RunAsync();
            return 0;
        }
        catch (InvalidOperationException e)
        {
            // Typically the port is taken; the hosted service logged the detail.
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>Builds the host without running it; the settings are read and checked here.</summary>
    public static IHost CreateHost(string[] args, IDictionary<string, string?>? overrides = null)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = args,
            // Defaults would also read every unprefixed environment variable (PORT and the like) as a setting.
            DisableDefaults = true,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, SwitchMappings.ToDictionary(p => p.Key, p => p.Value));
        if (overrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(overrides);
        }

        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });

        GameServerOptions options = ReadOptions(builder.Configuration);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ServerHostedService>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ServerHostedService>());
        return builder.Build();
    }

    /// <summary>Binds and checks the server settings; unknown keys are ignored, bad values throw.</summary>
    public static GameServerOptions ReadOptions(IConfiguration configuration)
    {
        // A dedicated server owns its machine and is polled by nobody else: it takes the multi-threaded form.
        var options = new GameServerOptions
        {
            DirectEvents = ServerDefaults.DedicatedDirectEvents,
            TransportSockets = ServerDefaults.DedicatedTransportSockets,
        };
        configuration.Bind(options);
        options.Validate();
        return options;
    }
}
