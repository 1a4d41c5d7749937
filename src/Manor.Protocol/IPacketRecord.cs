namespace Manor.Protocol;

/// <summary>A packet record that writes and reads its own fields in wire order.</summary>
public interface IPacketRecord
{
    void Serialize(PacketWriter writer);

    /// <summary>Reads every field in wire order; on bad input the reader's Failed flag is set instead of throwing.</summary>
    void Deserialize(PacketReader reader);
}
