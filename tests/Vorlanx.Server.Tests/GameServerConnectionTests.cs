/*
 * Drives a game server over real loopback sockets and checks slot assignment, the cutting of TCP
 * bytes into frames, dispatch by packet id, UDP binding and what bad input costs a connection.
 * Received frames wait in Queue until the test runs it; the probe handler then records the sender
 * and value in _handled. WaitFor watches for state that changes without running the queue, while
 * Pump runs it until its condition holds. StartServer or StartGameServer work must come first,
 * since the tests read _server and its slots.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Server.Tests;

public class GameServerConnectionTests : ServerTestBase
{
    /// <summary>
    /// StartServer assigns the handler at this id, so an id the server handles itself would lose
    /// its own handler.
    /// </summary>
    private const int ProbeId = 99;
    /// <summary>
    /// Holds the slot id the handler was given and the int it read, in dispatch order, so comparing
    /// the whole list also shows repeated or unexpected frames.
    /// </summary>
    private readonly List<(int From, int Value)> _handled = new();
    private int _updates;
    private dsServer _server = null!;

    private void StartServer(int slots)
    {
        _server = StartGameServer(slots);
        // A probe message whose body is one int, to watch dispatch order.
        _server.packetHandlers[ProbeId] = (packet, from) => _handled.Add((from, packet.ReadInt()));
    }

    /// <summary>
    /// Gives 12 bytes: the length 8, the id and the value, four bytes each. WriteLength comes last
    /// because it needs the finished size, which does not include the length itself.
    /// </summary>
    private static byte[] Probe(int value)
    {
        using var packet = new dsPacket(ProbeId);
        packet.Write(value);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>
    /// Runs the queue once and counts it, so a test can show that its frames needed a single pass.
    /// </summary>
    private void UpdateOnce()
    {
        Queue.UpdateMain();
        _updates++;
    }

    [Fact]
    public void Welcome_to_slot_3_has_the_exact_bytes()
    {
        StartServer(4);
        using var one = WireClient.ConnectWelcomed(_server.Port);
        using var two = WireClient.ConnectWelcomed(_server.Port);
        // Connect leaves the welcome unread, so that ReadRawFrame below can take it byte for byte.
        // The two clients before it hold slots 1 and 2.
        using var three = WireClient.Connect(_server.Port);

        // The length 33 is 4 for the id (1), 4 for the text's length (21), 21 for the text and 4
        // for the slot. It leaves out its own four bytes, and ints go out low byte first.
        var expected = new List<byte> { 33, 0, 0, 0, 1, 0, 0, 0, 21, 0, 0, 0 };
        expected.AddRange(Encoding.ASCII.GetBytes("Welcome to the server"));
        expected.AddRange([3, 0, 0, 0]);
        Assert.Equal(expected.ToArray(), three.ReadRawFrame());
        Assert.Equal([1, 2], new[] { one.SlotId, two.SlotId });
        Assert.True(Log.Contains("Incoming connection from 127.0.0.1:"));
    }

    [Fact]
    public void Accepted_connections_of_both_servers_have_no_delay_and_the_large_socket_buffers()
    {
        StartServer(2);
        var matchmaker = StartMatchmaker(2);
        using var player = WireClient.ConnectWelcomed(_server.Port);
        using var searcher = WireClient.ConnectWelcomed(matchmaker.Port);
        // These are the server's ends of the connections; options set on the client's sockets
        // would prove nothing about them.
        foreach (var socket in new[] { _server.clients[player.SlotId].tcp.Socket, matchmaker.clients[searcher.SlotId].tcp.Socket })
        {
            Assert.NotNull(socket);
            Assert.True(socket.NoDelay);
            // Linux reports twice the size it was given.
            Assert.True(socket.ReceiveBufferSize >= TcpSlot.SocketBufferSize, $"receive buffer {socket.ReceiveBufferSize}");
            Assert.True(socket.SendBufferSize >= TcpSlot.SocketBufferSize, $"send buffer {socket.SendBufferSize}");
        }
    }

    [Fact]
    public void Two_frames_in_one_write_are_dispatched_in_order_in_one_frame()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        client.Send([.. Probe(10), .. Probe(20)]);
        // Both frames must be queued before the single update. Otherwise it could run between the
        // two arrivals, and the second frame would need another pass.
        WaitFor(() => Queue.PendingCount == 2, "both frames to be queued");

        UpdateOnce();
        Assert.Equal([(1, 10), (1, 20)], _handled);
        Assert.Equal(1, _updates);
    }

    [Fact]
    public void A_frame_split_over_three_reads_is_dispatched_once_when_complete()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        var slot = _server.clients[1].tcp;
        var frame = Probe(77);

        // Five bytes are the length and one byte of the id; nine reach one byte into the value.
        // Waiting for the buffer to hold each size makes the server read the parts separately,
        // where TCP could otherwise deliver them joined.
        client.Send(frame[..5]);
        WaitFor(() => slot.receivedData?.Length() == 5, "the first part");
        client.Send(frame[5..9]);
        WaitFor(() => slot.receivedData?.Length() == 9, "the second part");
        // Nothing may be queued while the frame is short of its last three bytes.
        Assert.Equal(0, Queue.PendingCount);

        client.Send(frame[9..]);
        Pump(() => _handled.Count > 0, "the frame");
        Assert.Equal([(1, 77)], _handled);
        Assert.Equal(0, slot.receivedData?.Length());
    }

    [Fact]
    public void Half_a_length_prefix_is_kept_until_the_rest_arrives()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        var slot = _server.clients[1].tcp;
        var frame = Probe(5);

        // With two of the four length bytes the size is still unknown, so the server has to keep
        // them and not read a length yet.
        client.Send(frame[..2]);
        WaitFor(() => slot.receivedData?.Length() == 2, "two bytes of the prefix");
        client.Send(frame[2..]);
        Pump(() => _handled.Count > 0, "the frame");
        Assert.Equal([(1, 5)], _handled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_zero_or_negative_length_drops_the_buffered_bytes_but_keeps_the_connection(int badLength)
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        // Probe(2) is lost with the bad length although it is well formed, because the rest of the
        // buffer goes too. Probe(1), ahead of it, is still dispatched.
        client.Send([.. Probe(1), .. BitConverter.GetBytes(badLength), .. Probe(2)]);
        Pump(() => _handled.Count > 0, "the first frame");
        // Probe(3) may go out only once the buffer is empty; sent sooner, it could be dropped with
        // the bad bytes.
        WaitFor(() => _server.clients[1].tcp.receivedData?.Length() == 0, "the buffer to be emptied");

        client.Send(Probe(3));
        Pump(() => _handled.Count > 1, "the frame after the bad length");
        Assert.Equal([(1, 1), (1, 3)], _handled);
        Assert.True(_server.clients[1].tcp.IsConnected);
    }

    [Fact]
    public void A_frame_longer_than_the_receive_buffer_is_assembled_across_reads()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        byte[]? received = null;
        _server.packetHandlers[98] = (packet, _) => received = packet.ReadBytes(packet.UnreadLength());
        // Multiplying by 7 runs through all 256 byte values before repeating, so neighbouring
        // bytes differ and a piece joined in the wrong place is likely to show.
        var payload = Enumerable.Range(0, 60_000).Select(i => (byte)(i * 7)).ToArray();
        using var big = new dsPacket(98);
        big.Write(payload);
        client.Send(big);

        Pump(() => received is not null, "the large frame");
        Assert.Equal(payload, received);
    }

    [Fact]
    public void A_length_over_the_cap_ends_only_that_connection()
    {
        StartServer(3);
        using var good = WireClient.ConnectWelcomed(_server.Port);
        using var bad = WireClient.ConnectWelcomed(_server.Port);

        // Only the length is sent, so the server has to close on the number alone and not wait for
        // a body.
        bad.Send(BitConverter.GetBytes(TcpSlot.MaxFrameLength + 1));
        Assert.True(bad.IsClosedByServer());
        WaitFor(() => !_server.clients[2].tcp.IsConnected, "the slot to be freed");
        Assert.True(Log.Contains($"Error receiving TCP data: frame length {TcpSlot.MaxFrameLength + 1} is over the limit", LogLevel.Error));

        // The second client held slot 2. The first one hears of its leaving and still has its own
        // frames dispatched.
        Assert.Equal(2, good.ReadUntil<PlayerDisconnectedMessage>().PlayerId);
        good.Send(Probe(4));
        Pump(() => _handled.Count > 0, "the good client's frame");
        Assert.Equal([(1, 4)], _handled);
    }

    [Fact]
    public void A_string_count_larger_than_its_message_ends_that_connection()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        // The body is slot id 1, then a string that claims int.MaxValue bytes and brings one. This
        // failed read ends the connection, unlike the missing int in the next test.
        using var packet = new dsPacket((int)ClientPackets.welcomeReceived);
        packet.Write(1);
        packet.Write(int.MaxValue);
        packet.Write((byte)'A');
        client.Send(packet);

        Pump(() => !_server.clients[1].tcp.IsConnected, "the connection to end");
        Assert.True(client.IsClosedByServer());
        Assert.True(Log.Contains("Could not read value of type 'string'!", LogLevel.Error));
    }

    [Fact]
    public void A_short_body_is_logged_and_the_connection_stays()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        // The movement message has no body, so the first int read fails, and id 42 has no handler.
        // The probe sent behind them arrives only if neither stops the connection.
        using var shortMovement = new dsPacket((int)ClientPackets.playerMovement);
        client.Send(shortMovement);
        using var unknown = new dsPacket(42);
        client.Send(unknown);
        client.Send(Probe(8));

        Pump(() => _handled.Count > 0, "the probe after the bad messages");
        Assert.True(Log.Contains("Could not read value of type 'int'!", LogLevel.Error));
        Assert.True(Log.Contains("No handler for packet id 42 from client 1"));
        Assert.True(_server.clients[1].tcp.IsConnected);
    }

    [Fact]
    public void With_two_slots_a_third_connection_is_refused_and_closed_and_a_freed_slot_is_reused()
    {
        StartServer(2);
        var first = WireClient.ConnectWelcomed(_server.Port);
        using var second = WireClient.ConnectWelcomed(_server.Port);

        // Connect is used here because a refused connection gets no welcome to wait for.
        using (var third = WireClient.Connect(_server.Port))
        {
            Assert.True(third.IsClosedByServer());
        }
        Assert.True(Log.Contains("failed to connect: Server full!", LogLevel.Error));
        Assert.True(_server.clients[1].tcp.IsConnected && _server.clients[2].tcp.IsConnected);

        first.Dispose();
        // Hearing of the disconnect comes first: a fourth connection made while slot 1 was still
        // taken would be refused like the third.
        Assert.Equal(1, second.ReadUntil<PlayerDisconnectedMessage>().PlayerId);
        Assert.True(Log.Contains("has disconnected"));

        using var fourth = WireClient.ConnectWelcomed(_server.Port);
        Assert.Equal(1, fourth.SlotId);
    }

    [Fact]
    public void The_first_datagram_binds_the_slot_the_next_is_handled_and_other_addresses_are_ignored()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, _server.Port);

        // This datagram only records the sender's address; its value 100 never reaches _handled.
        udp.Send(Datagram(1, 100), server);
        WaitFor(() => _server.clients[1].udp.endPoint is not null, "the UDP address to be recorded");
        Assert.Equal(udp.Client.LocalEndPoint!.ToString(), _server.clients[1].udp.endPoint!.ToString());

        // The stranger names slot 1 from the same IP but another port, so the whole endpoint must
        // match, and 300 is dropped.
        stranger.Send(Datagram(1, 300), server);
        udp.Send(Datagram(1, 200), server);
        Pump(() => _handled.Count > 0, "the second datagram");
        // One more pass gives a wrongly accepted datagram a chance to show before the list is
        // compared.
        Queue.UpdateMain();
        Assert.Equal([(1, 200)], _handled);
    }

    [Fact]
    public void Only_the_ip_of_the_slots_tcp_connection_may_bind_its_udp_address()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        var server = new IPEndPoint(IPAddress.Loopback, _server.Port);
        using var otherHost = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        using var sameHost = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        otherHost.Send(Datagram(1, 1), server);
        otherHost.Send(Datagram(2, 1), server); // slot 2 has no connection at all
        sameHost.Send(Datagram(1, 1), server);
        WaitFor(() => _server.clients[1].udp.endPoint is not null, "the real client's address");
        Assert.Equal(sameHost.Client.LocalEndPoint!.ToString(), _server.clients[1].udp.endPoint!.ToString());
        Assert.Null(_server.clients[2].udp.endPoint);
    }

    [Fact]
    public void Datagrams_with_a_bad_slot_or_length_are_logged_and_reception_goes_on()
    {
        StartServer(2);
        using var client = WireClient.ConnectWelcomed(_server.Port);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, _server.Port);
        udp.Send(Datagram(1, 0), server);
        WaitFor(() => _server.clients[1].udp.endPoint is not null, "the binding");

        // In turn: too short for a slot id, slot 0 with a frame, slot 0 alone, slot 3 of 2, and
        // slot 1 with a frame length of 65535 but one byte behind it. The good datagram comes
        // last, so its arrival shows that reception survived them all.
        udp.Send([1, 2], server);
        udp.Send(Datagram(0, 5), server);
        udp.Send(BitConverter.GetBytes(0), server);
        udp.Send(BitConverter.GetBytes(3), server);
        udp.Send([1, 0, 0, 0, 0xFF, 0xFF, 0, 0, 1], server);
        udp.Send(Datagram(1, 9), server);
        Pump(() => _handled.Count > 0, "the good datagram");
        Assert.True(Log.Contains("Error receiving UDP data: slot id 3 is outside 1 to 2", LogLevel.Error));
        Assert.True(Log.Contains("Error receiving UDP data: datagram frame length", LogLevel.Error));
        Assert.Equal([(1, 9)], _handled);
        // Slot 0 is dropped without being named in the log, unlike slot 3.
        Assert.False(Log.Contains("slot id 0"));
    }

    [Fact]
    public void Disconnecting_forgets_the_udp_address_and_tells_everyone()
    {
        StartServer(2);
        var leaving = WireClient.ConnectWelcomed(_server.Port);
        using var staying = WireClient.ConnectWelcomed(_server.Port);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Send(Datagram(1, 0), new IPEndPoint(IPAddress.Loopback, _server.Port));
        WaitFor(() => _server.clients[1].udp.endPoint is not null, "the binding");

        leaving.Dispose();
        // Once the other client has been told, the slot's state can be checked without a further
        // wait.
        Assert.Equal(1, staying.ReadUntil<PlayerDisconnectedMessage>().PlayerId);
        Assert.Null(_server.clients[1].udp.endPoint);
        Assert.False(_server.clients[1].tcp.IsConnected);
    }

    /// <summary>
    /// Gives slot, length, id and value. The slot is inserted after WriteLength so that the length
    /// counts only the id and value (8), as in a TCP frame.
    /// </summary>
    private static byte[] Datagram(int slot, int value)
    {
        using var packet = new dsPacket(ProbeId);
        packet.Write(value);
        packet.WriteLength();
        packet.InsertInt(slot);
        return packet.ToArray();
    }
}
