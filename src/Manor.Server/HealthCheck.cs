/*
 * Probes a running server over the real game transport, so success shows that the connection key,
 * the packet codec and the room-list reply all work together. The arguments become a host, port
 * and key, or a usage error before any socket is opened. The network callbacks then only record a
 * room count or a failure text, which the polling loop watches until one is set or time runs out.
 * The outcome comes back as a result whose flag picks both the output stream and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using Manor.Protocol;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server;

/// <summary>
/// <c>Manor.Server --check HOST:PORT [KEY]</c>: connects to a running server as a client would, asks for
/// the room list and exits 0 when the list arrives, 1 when the server refuses, cannot be reached or does
/// not answer in time, 2 for a bad command line. The key may come from MANOR_CONNECTIONKEY instead of the
/// command line, so it need not show in the process list; it is never printed.
/// </summary>
public static class HealthCheck
{
    public const string Switch = "--check";
    public const int DefaultTimeoutMs = 5000;
    /// <summary>
    /// Built from the same prefix the server uses for its own settings, so a check run in the
    /// server's environment finds the key without further setup.
    /// </summary>
    public const string KeyVariable = Program.EnvironmentPrefix + "CONNECTIONKEY";

    public const string Usage = "Usage: Manor.Server --check HOST:PORT [KEY]   (KEY defaults to $" + KeyVariable + ")";

    /// <summary>
    /// Only the first argument counts, and the test is case-sensitive.
    /// </summary>
    public static bool IsRequested(string[] args) => args.Length > 0 && args[0] == Switch;

    /// <summary>Runs the check from the program's arguments (the first one being <see cref="Switch"/>).</summary>
    public static async Task<int> RunFromArgs(string[] args, TextWriter output, TextWriter error)
    {
        string? envKey = Environment.GetEnvironmentVariable(KeyVariable);
        if (!TryParse(args, envKey, out var host, out int port, out var key, out var problem))
        {
            await error.WriteLineAsync("Manor.Server: " + problem);
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var result = await RunAsync(host, port, key, TimeSpan.FromMilliseconds(DefaultTimeoutMs), CancellationToken.None);
        await (result.Ok ? output : error).WriteLineAsync(result.Message);
        return result.Ok ? 0 : 1;
    }

    /// <summary>Reads "--check HOST:PORT [KEY]"; IPv6 hosts go in brackets ("[::1]:7777").</summary>
    public static bool TryParse(string[] args, string? environmentKey, out string host, out int port, out string key, out string problem)
    {
        host = string.Empty;
        port = 0;
        key = string.Empty;
        problem = string.Empty;
        if (args.Length < 2 || args.Length > 3 || args[0] != Switch)
        {
            problem = "--check takes HOST:PORT and an optional KEY";
            return false;
        }
        string target = args[1];
        // The last colon separates the port, since an IPv6 host holds colons itself: "[::1]:7777"
        // splits at index 5 into "[::1]" and "7777". An index of -1 (no colon) or 0 (no host) is
        // refused.
        int colon = target.LastIndexOf(':');
        if (colon <= 0 || colon == target.Length - 1)
        {
            problem = $"'{target}' is not HOST:PORT";
            return false;
        }
        host = target[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // NumberStyles.None admits digits only, so "+80" or " 80" fails. The length test catches
        // "[]", which is empty once its brackets are gone.
        if (host.Length == 0 || !int.TryParse(target[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            problem = $"'{target}' is not HOST:PORT with a port from 1 to 65535";
            return false;
        }
        // A KEY argument wins even when empty: it is then refused below rather than replaced by
        // the environment's key.
        key = args.Length == 3 ? args[2] : environmentKey ?? string.Empty;
        if (key.Length == 0)
        {
            problem = $"no connection key: give KEY or set {KeyVariable}";
            return false;
        }
        return true;
    }

    public readonly record struct Result(bool Ok, string Message);

    /// <summary>Connects, asks for the room list and waits for it, polling on this thread.</summary>
    public static async Task<Result> RunAsync(string host, int port, string key, TimeSpan timeout, CancellationToken cancellationToken)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = (int)Math.Max(1000, timeout.TotalMilliseconds) };
        // Null means no list yet, whereas 0 is a valid answer from a server without rooms.
        int? rooms = null;
        string? failure = null;
        listener.PeerConnectedEvent += peer =>
        {
            // The request has to wait for this event, as nothing can be sent before the connection
            // is accepted. TriggerUpdate then sends it without waiting for the transport's next
            // tick.
            peer.Send(PacketCodec.EncodeClientPacket(PT.CMD_InfoCode, new PacketsCMD.CMD_InfoCode((byte)Code.CMD_RequestLobbyList)), DeliveryMethod.ReliableOrdered);
            net.TriggerUpdate();
        };
        // The ??= keeps the first cause, so a later disconnect can't hide an unreadable list.
        listener.PeerDisconnectedEvent += (_, info) => failure ??= info.Reason switch
        {
            DisconnectReason.ConnectionRejected => "the server refused the connection (wrong key?)",
            DisconnectReason.ConnectionFailed or DisconnectReason.Timeout => "no answer from the server",
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => "the server cannot be reached",
            _ => "disconnected: " + info.Reason,
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            byte[] bytes = reader.GetRemainingBytes();
            // Byte 0 is the packet type. Other packets are skipped and the wait goes on.
            if (bytes.Length == 0 || (PT)bytes[0] != PT.RPC_LobiList) return;
            if (PacketCodec.TryDecode<PacketsRPC.RPC_LobiList>(bytes.AsSpan(1), out var list)) rooms = list.RoomIDs?.Length ?? 0;
            else failure ??= "the server's room list could not be read";
        };

        var clock = Stopwatch.StartNew();
        try
        {
            if (!net.Start()) return new Result(false, "could not open a UDP socket");
            if (net.Connect(host, port, key) is null) return new Result(false, $"cannot connect to {host}:{port}");
            while (rooms is null && failure is null && clock.Elapsed < timeout)
            {
                // Callbacks run inside this call, so without it neither variable would ever
                // change.
                net.PollEvents();
                await Task.Delay(10, cancellationToken).ConfigureAwait(false);
            }
            // One last poll picks up a list that arrived during the final delay.
            net.PollEvents();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return new Result(false, $"{host}:{port}: {e.Message}");
        }
        finally
        {
            // Runs on every way out, including cancellation, which is not caught here and reaches
            // the caller.
            net.Stop();
        }
        // Tested before the failure text, so a list that arrived counts even if the server
        // disconnected right after it.
        if (rooms is int n)
            return new Result(true, string.Format(CultureInfo.InvariantCulture, "ok: {0}:{1} answered with {2} room(s) in {3} ms", host, port, n, clock.ElapsedMilliseconds));
        return new Result(false, $"check failed: {host}:{port}: {failure ?? $"no room list within {timeout.TotalSeconds:0.#} s"}");
    }
}
