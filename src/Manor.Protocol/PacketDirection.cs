namespace Manor.Protocol;

/// <summary>Which way a packet type travels.</summary>
public enum PacketDirection : byte
{
    ClientToServer = 0,
    ServerToClient = 1,
}
