namespace Vorlanx.Net;

/// <summary>The game client's name for the packet buffer; the same bytes and behaviour as <see cref="dsPacket"/>.</summary>
public sealed class Packet : dsPacket
{
    public Packet()
    {
    }

    public Packet(int _id) : base(_id)
    {
    }

    public Packet(byte[] _data) : base(_data)
    {
    }
}
