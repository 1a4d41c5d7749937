using System.Net;
using LiteNetLib;
using Manor.Engine;
using Manor.Protocol;

namespace Manor.Game.Net;

/// <summary>
/// The one connection to the game server. Lives on a root object of the first scene and survives every
/// scene change; a later duplicate destroys itself. Every connection event and received packet is handled
/// inside the per-frame poll, on the main thread; nothing thrown by a handler leaves the poll.
/// </summary>
public class NetworkManager : Component
{
    public const int DisconnectTimeoutMs = 120_000;

    public string serverIP = NetworkSettings.DefaultAddress;
    public ushort PORT = NetworkSettings.DefaultPort;
    public string key = NetworkSettings.DefaultConnectionKey;
    public bool isLocalHost;

    public NetManager? client;
    public EventBasedNetListener? listener;

    // One reader serves every packet: the payload is handed on only as decoded records.
    private readonly PacketReader _packetReader = new();

    /// <summary>The live connection; none until connected, none again after a disconnect.</summary>
    public static NetPeer? ServerPeer { get; internal set; }

    /// <summary>The local player's identifier in the current room, written by the lobby room.</summary>
    public static ushort LocalPlayerID;

    public static NetworkManager? Instance { get; private set; }

    /// <summary>
    /// Called by <see cref="StartClient"/> just before connecting, with the resolved endpoint; returns the
    /// endpoint to use. The desktop sets it to start an in-process server when the address is this machine
    /// and nothing listens there. Manor.Game cannot reference the server, hence a hook.
    /// </summary>
    public static Func<ServerEndpoint, ServerEndpoint>? BeforeConnect;

    /// <summary>Tests shorten the transport's connect retries here; applied to every new client before it starts.</summary>
    internal Action<NetManager>? configureClient;

    /// <summary>The endpoint of the last connection attempt.</summary>
    public ServerEndpoint? LastEndpoint { get; private set; }

    protected override void OnCreate()
    {
        FirstRunDefaults.WriteIfFirstRun();
        FirstRunDefaults.CutStoredName();
        Manor.Engine.Audio.Audio.MasterVolume = StoredSettings.GetFloat(FirstRunDefaults.MasterVolumeKey, FirstRunDefaults.DefaultMasterVolume);
        if (Instance is { } existing && existing != this && IsLive(existing))
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Owner.KeepAcrossScenes();
        Instance = this;
    }

    protected override void OnStart() => Time.TargetFrameRate = 60;

    protected override void OnUpdate()
    {
        if (_failedAtStart is { } failure)
        {
            _failedAtStart = null;
            InternalPeerDisconnected(null, failure);
        }
        client?.PollEvents();
    }

    // An attempt that fails inside StartClient is reported at the next poll, like every other connection
    // event: StartClient runs while the menu is still opening the multiplayer page, and a failure handled
    // there would switch panels in the middle of that switch.
    private DisconnectInfo? _failedAtStart;

    protected override void OnDestroy()
    {
        if (ServerPeer is { } peer)
        {
            peer.Disconnect();
            if (Instance == this) ServerPeer = null;
        }
        UnsubscribeEvents();
        if (Instance == this)
        {
            // The surviving instance owns the transport: end its socket and thread with it.
            client?.Stop();
            Instance = null;
        }
    }

    /// <summary>Starts (or restarts) the connection; may be called in any state.</summary>
    public void StartClient()
    {
        TryingStartClient();
        _failedAtStart = null;
        UnsubscribeEvents();
        if (client is not null)
        {
            // The replaced client is neither polled nor heard any more; stop it so its socket and its server-side
            // session end too, and forget its peer, whose disconnect nobody will report.
            client.Stop();
            ServerPeer = null;
        }
        listener = new EventBasedNetListener();
        client = new NetManager(listener)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = false,
        };
        SubscribEvents();
        configureClient?.Invoke(client);
        if (isLocalHost) serverIP = "localhost";
        var endpoint = NetworkSettings.Resolve(serverIP, PORT, key);
        if (BeforeConnect is { } hook)
        {
            try
            {
                endpoint = hook(endpoint);
            }
            catch (Exception ex)
            {
                Owner.Runtime.Log.Exception(ex, "NetworkManager.BeforeConnect");
            }
        }
        LastEndpoint = endpoint;
        try
        {
            if (!client.Start()) throw new InvalidOperationException("the UDP socket could not be opened");
            client.Connect(endpoint.Host, endpoint.Port, endpoint.Key);
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Error($"Could not connect to {endpoint}: {ex.Message}");
            client.Stop();
            _failedAtStart = new DisconnectInfo { Reason = DisconnectReason.ConnectionFailed };
        }
    }

    public virtual void OnPeerConnected(NetPeer peer)
    {
    }

    /// <summary>A received payload, already wrapped in the protocol's reader. The transport's reader is recycled by the caller.</summary>
    public virtual void OnPacketReceive(NetPeer peer, PacketReader reader, DeliveryMethod deliveryMode)
    {
    }

    public virtual void DeliveryEvent(NetPeer peer, object userData)
    {
    }

    /// <summary><paramref name="peer"/> is null when the attempt failed before the transport made a peer.</summary>
    public virtual void OnPeerDisconnected(NetPeer? peer, DisconnectInfo disconnectInfo)
    {
    }

    public virtual void NetworkReceiveUnconnectedEvent(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public virtual void TryingStartClient()
    {
    }

    private void SubscribEvents()
    {
        if (listener is null) return;
        listener.DeliveryEvent += InternalDeliveryEvent;
        listener.NetworkReceiveUnconnectedEvent += InternalNetworkReceiveUnconnected;
        listener.NetworkReceiveEvent += InternalOnNetworkReceive;
        listener.PeerConnectedEvent += InternalOnPeerConnected;
        listener.PeerDisconnectedEvent += InternalPeerDisconnected;
    }

    private void UnsubscribeEvents()
    {
        if (listener is null) return;
        listener.DeliveryEvent -= InternalDeliveryEvent;
        listener.NetworkReceiveUnconnectedEvent -= InternalNetworkReceiveUnconnected;
        listener.NetworkReceiveEvent -= InternalOnNetworkReceive;
        listener.PeerConnectedEvent -= InternalOnPeerConnected;
        listener.PeerDisconnectedEvent -= InternalPeerDisconnected;
    }

    // Every handler below catches: with LiteNetLib an exception escaping a handler leaves PollEvents and
    // the rest of that poll's events are lost.

    internal void InternalOnPeerConnected(NetPeer peer)
    {
        ServerPeer = peer;
        Guard(() => OnPeerConnected(peer), "OnPeerConnected");
    }

    internal void InternalPeerDisconnected(NetPeer? peer, DisconnectInfo disconnectInfo)
    {
        ServerPeer = null;
        Guard(() => OnPeerDisconnected(peer, disconnectInfo), "OnPeerDisconnected");
    }

    private void InternalOnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            var payload = reader.GetRemainingBytesSegment();
            _packetReader.SetSource(payload.Array ?? [], payload.Offset, payload.Count);
            OnPacketReceive(peer, _packetReader, deliveryMethod);
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Exception(ex, "OnPacketReceive");
        }
        finally
        {
            reader.Recycle();
        }
    }

    private void InternalDeliveryEvent(NetPeer peer, object userData) => Guard(() => DeliveryEvent(peer, userData), "DeliveryEvent");

    private void InternalNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            NetworkReceiveUnconnectedEvent(remoteEndPoint, reader, messageType);
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Exception(ex, "NetworkReceiveUnconnectedEvent");
        }
        finally
        {
            reader.Recycle();
        }
    }

    private void Guard(Action action, string where)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Exception(ex, where);
        }
    }

    /// <summary>An instance from a runtime that is gone (an earlier test, a restarted game) no longer counts.</summary>
    private bool IsLive(NetworkManager other) => !other.IsDestroyed && other.Owner.Runtime == Owner.Runtime;
}
