namespace Vorlanx.Net;

/// <summary>playerMovement: a count, then that many input states, one byte each.</summary>
public readonly record struct PlayerMovementMessage(bool[] Inputs) : IMessage<PlayerMovementMessage>
{
    public void WriteFields(dsPacket packet)
    {
        var inputs = Inputs ?? [];
        packet.Write(inputs.Length);
        foreach (var pressed in inputs) packet.Write(pressed);
    }

    public static int PacketId => (int)ClientPackets.playerMovement;

    /// <summary>A count the body cannot hold (or a negative one) is flagged as corrupt, before anything is allocated.</summary>
    public static PlayerMovementMessage ReadFields(dsPacket packet)
    {
        var count = packet.ReadInt();
        if (count < 0 || count > packet.UnreadLength())
            throw new PacketReadException("bool", corruptCount: true);
        var inputs = new bool[count];
        for (var i = 0; i < inputs.Length; i++) inputs[i] = packet.ReadBool();
        return new PlayerMovementMessage(inputs);
    }
}
