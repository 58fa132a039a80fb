namespace Vorlanx.Net;

/// <summary>One protocol message: its id and how its body (the fields after the id) is written and read.</summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>
{
    /// <summary>The id written as the first int of the body.</summary>
    static abstract int PacketId { get; }

    /// <summary>Appends the fields after the id, in wire order.</summary>
    void WriteFields(dsPacket packet);

    /// <summary>Reads the fields after the id, in wire order; a short body raises <see cref="PacketReadException"/>.</summary>
    static abstract TSelf ReadFields(dsPacket packet);
}
