/*
 * Takes the place of a battle's network link in tests: what the battle sends is queued in order
 * instead of leaving the process, and closing only sets a flag. A test then calls Inputs to decode
 * the queued datagrams; it does not remove them, so a later call starts again from the first.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Vorlanx.Multiplayer;
using Vorlanx.Net;

namespace Vorlanx.Game.Tests.Online;

/// <summary>A game server's link that keeps what the battle sends.</summary>
internal sealed class RecordingLink : IBattleLink
{
    public ConcurrentQueue<byte[]> Datagrams { get; } = new();
    public ConcurrentQueue<byte[]> Frames { get; } = new();
    public bool Closed { get; private set; }

    public void SendDatagram(byte[] datagram) => Datagrams.Enqueue(datagram);

    public void SendFrame(byte[] frame) => Frames.Enqueue(frame);

    public void Close() => Closed = true;

    /// <summary>The session datagrams' inputs, checking each one's slot and secret.</summary>
    public List<PlayerInputsMessage> Inputs(int slot, long secret)
    {
        var all = new List<PlayerInputsMessage>();
        foreach (var d in Datagrams)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(d) != slot || BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(4)) != secret)
                throw new InvalidDataException("a datagram without the session's slot and secret");
            // The body starts four bytes past the session header and opens with its packet id.
            // Datagrams with another id are passed over, not refused.
            var body = d.AsSpan(UdpSessionMessage.DatagramHeaderBytes + 4).ToArray();
            if (BinaryPrimitives.ReadInt32LittleEndian(body) == PlayerInputsMessage.PacketId) all.Add(Message.Read<PlayerInputsMessage>(body));
        }
        return all;
    }
}
