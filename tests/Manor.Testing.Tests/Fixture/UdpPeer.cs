using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Manor.Engine;

namespace Manor.Testing.Fixture;

/// <summary>
/// A loopback UDP endpoint on a scene object: polled every frame, closed when destroyed, the way a
/// game's network manager behaves.
/// </summary>
public sealed class UdpPeer : Component
{
    public const string Key = "fixture";

    private readonly EventBasedNetListener _listener = new();
    private NetManager? _net;

    public List<string> Received { get; } = new();

    public int Port => _net?.LocalPort ?? 0;

    public int ConnectedPeers => _net?.ConnectedPeersCount ?? 0;

    public bool IsRunning => _net?.IsRunning ?? false;

    /// <summary>Makes an object that accepts peers on a free loopback port; returns the port.</summary>
    public static int Listen(string objectName)
    {
        var peer = new SceneObject(objectName).AddComponent<UdpPeer>();
        peer.Open(0);
        peer._listener.ConnectionRequestEvent += static request => request.AcceptIfKey(Key);
        return peer.Port;
    }

    /// <summary>Makes an object connected to a loopback port.</summary>
    public static void Connect(string objectName, int port)
    {
        var peer = new SceneObject(objectName).AddComponent<UdpPeer>();
        peer.Open(0);
        peer._net!.Connect(new IPEndPoint(IPAddress.Loopback, port), Key);
    }

    public void Send(string text)
    {
        var writer = new NetDataWriter();
        writer.Put(text);
        _net?.SendToAll(writer, DeliveryMethod.ReliableOrdered);
    }

    protected override void OnUpdate() => _net?.PollEvents();

    protected override void OnDestroy()
    {
        _net?.Stop();
        ProbeStatics.Events.Add($"udp closed {Name}");
    }

    private void Open(int port)
    {
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            Received.Add(reader.GetString());
            reader.Recycle();
        };
        _net = new NetManager(_listener) { IPv6Enabled = false };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException("The loopback socket could not be opened.");
    }
}
