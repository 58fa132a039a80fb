namespace Vorlanx.Net;

/// <summary>keepAlive: no fields; a quiet client sends it now and then to stay within the idle limit.</summary>
public readonly record struct KeepAliveMessage : IMessage<KeepAliveMessage>
{
    public static int PacketId => (int)ClientPackets.keepAlive;

    public void WriteFields(dsPacket packet)
    {
    }

    public static KeepAliveMessage ReadFields(dsPacket packet) => default;
}
