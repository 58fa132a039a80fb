/*
 * Pins the byte layout of the network messages, so that a changed field order, width or id fails a
 * test. The small helpers build expected bytes by hand, and AssertFrame compares them with what a
 * message writes, then reads the body back. Other tests feed broken bodies to the readers and
 * check which exception comes out. The last group reuses dsPacket objects as reader and writer,
 * checking for leftovers, exact bits, allocations and the snapshot a packet keeps of the frame it
 * read. A frame is a four-byte body length, a four-byte message id and the fields; a datagram puts
 * the slot id in front of that.
 */
using System.Numerics;
using System.Text;
using Vorlanx.Net;
using Xunit;

namespace Vorlanx.Net.Tests;

public class MessageWireTests
{
    /// <summary>
    /// BitConverter uses the machine's byte order; the literal frames in these tests are
    /// little-endian, so 33 is 33, 0, 0, 0.
    /// </summary>
    private static byte[] I(int v) => BitConverter.GetBytes(v);
    private static byte[] F(float v) => BitConverter.GetBytes(v);
    /// <summary>
    /// The prefix counts characters, which equals the byte count only for ASCII text: "Ann" becomes
    /// 3, 0, 0, 0 and three letters.
    /// </summary>
    private static byte[] S(string s) => [.. I(s.Length), .. Encoding.ASCII.GetBytes(s)];
    private static byte[] V(float x, float y, float z) => [.. F(x), .. F(y), .. F(z)];
    /// <summary>
    /// The length covers the id and fields but not itself: Framed(I(5), I(7)) starts with 8 and is
    /// 12 bytes long.
    /// </summary>
    private static byte[] Framed(params byte[][] parts)
    {
        var body = parts.SelectMany(p => p).ToArray();
        return [.. I(body.Length), .. body];
    }

    /// <summary>
    /// Compares frames instead of messages on the way back, so it also works for messages that hold
    /// arrays, which would not compare equal by reference.
    /// </summary>
    private static void AssertFrame<T>(T message, byte[] expected) where T : IMessage<T>
    {
        Assert.Equal(expected, message.ToFrame());
        // and back: the body after the length prefix reads to an equal message with nothing left over
        using var packet = new dsPacket(expected[4..]);
        var read = Message.ReadWithId<T>(packet);
        // Leftover bytes would mean that the reader skips a field the writer puts in.
        Assert.Equal(0, packet.UnreadLength());
        Assert.Equal(message.ToFrame(), read.ToFrame());
    }

    [Fact]
    public void Welcome_to_slot_3_is_the_pinned_frame()
    {
        // Written out as literal bytes, independent of the helpers. The length 33 is 4 for the id,
        // 4 for the text's length, 21 for the text and 4 for the slot.
        var expected = new List<byte> { 33, 0, 0, 0, 1, 0, 0, 0, 21, 0, 0, 0 };
        expected.AddRange(Encoding.ASCII.GetBytes("Welcome to the server"));
        expected.AddRange([3, 0, 0, 0]);
        AssertFrame(new WelcomeMessage("Welcome to the server", 3), expected.ToArray());
    }

    [Fact]
    public void Server_messages_have_their_fields_in_wire_order()
    {
        var at = new Vector3(1.5f, -2f, 0f);
        var rotation = new Quaternion(0f, 0f, 0.5f, 0.75f);
        AssertFrame(new SpawnPlayerMessage(2, "Ann", 4001, 2003, 5002, at, rotation),
            Framed(I(2), I(2), S("Ann"), I(4001), I(2003), I(5002), V(1.5f, -2f, 0f), F(0f), F(0f), F(0.5f), F(0.75f)));
        AssertFrame(new PlayerPositionMessage(3, 271.5f, at), Framed(I(4), I(3), F(271.5f), V(1.5f, -2f, 0f)));
        AssertFrame(new PlayerDisconnectedMessage(7), Framed(I(5), I(7)));
        AssertFrame(new BulletShootMessage(170003, at, 90f), Framed(I(6), I(170003), V(1.5f, -2f, 0f), F(90f)));
        AssertFrame(new BulletPositionMessage(20001, at), Framed(I(7), I(20001), V(1.5f, -2f, 0f)));
        // A bool takes a single byte, which makes this body 4 + 4 + 4 + 12 + 1 = 25 bytes.
        AssertFrame(new BulletReachedEnemyMessage(10001, 3, at, true), Framed(I(8), I(10001), I(3), V(1.5f, -2f, 0f), [1]));
        AssertFrame(new BulletReachedTeammateMessage(40001, at), Framed(I(9), I(40001), V(1.5f, -2f, 0f)));
    }

    [Fact]
    public void The_messages_added_after_the_classic_ones_take_the_next_ids()
    {
        AssertFrame(new UdpSessionMessage(0x0102030405060708), Framed(I(10), BitConverter.GetBytes(0x0102030405060708L)));
        // Ids are numbered separately for each direction: 4 is also the id of
        // PlayerPositionMessage, so an id alone does not identify a message.
        AssertFrame(new KeepAliveMessage(), Framed(I(4)));
        var snapshot = new RoomSnapshotMessage(7,
            [new RoomSnapshotMessage.Tank(2, 90f, new Vector3(1f, 2f, 0f), 0b10101)],
            [new RoomSnapshotMessage.Bullet(20001, new Vector3(-1f, 0.5f, 0f))]);
        // Each list is preceded by its own count, tanks before bullets, and a tank's inputs are
        // packed into one byte.
        var expected = Framed(I(11), I(7), I(1), I(2), F(90f), V(1f, 2f, 0f), [0b10101], I(1), I(20001), V(-1f, 0.5f, 0f));
        AssertFrame(snapshot, expected);
        using var reused = new dsPacket();
        // The static writer works from the parts without a message object, and must give the same
        // bytes.
        Assert.Equal(expected, RoomSnapshotMessage.WriteFrame(reused, 7, snapshot.Tanks.ToArray(), snapshot.Bullets.ToArray()).ToArray());
        // Input i sets bit i, so inputs 0, 1 and 4 give 1 + 2 + 16 = 19. The sixth input is
        // dropped; kept, it would add 32.
        Assert.Equal(0b10011, RoomSnapshotMessage.InputBits([true, true, false, false, true, true]));

        AssertFrame(new FleetRegisterMessage("k", 7654, 500), Framed(I(5), S("k"), I(7654), I(500)));
        AssertFrame(new FleetLoadMessage(12), Framed(I(6), I(12)));
        AssertFrame(new FleetRoomEndedMessage(5001), Framed(I(7), I(5001)));
        AssertFrame(new JoinMatchMessage(9), Framed(I(8), BitConverter.GetBytes(9L)));
        // The list is an int count followed by eight bytes per entry, with -1 as eight bytes of
        // 255.
        AssertFrame(new FleetAllocateMessage(5000, [1, -1]), Framed(I(12), I(5000), I(2), BitConverter.GetBytes(1L), BitConverter.GetBytes(-1L)));
        AssertFrame(new MatchFoundMessage(5000, "10.0.0.2", 7654, 3), Framed(I(13), I(5000), S("10.0.0.2"), I(7654), BitConverter.GetBytes(3L)));
        AssertFrame(new MatchLostMessage(5000), Framed(I(14), I(5000)));

        // A session datagram: slot id, secret, then the frame.
        var datagram = UdpSessionMessage.Datagram(new PlayerMovementMessage([true]), 3, -2);
        // The slot and the eight-byte secret stand outside the frame, whose length of 9 counts
        // only the id, the input count and one input.
        Assert.Equal([.. I(3), .. BitConverter.GetBytes(-2L), .. Framed(I(3), I(1), [1])], datagram);
    }

    [Fact]
    public void A_replay_goes_in_pieces_of_16_KB_at_most_each_with_its_place()
    {
        AssertFrame(new ReplayChunkMessage(1, 3, [7, 8, 9]), Framed(I(22), I(1), I(3), I(3), [7, 8, 9]));
        // Two full pieces and five bytes more, so the split has to produce a short last piece.
        var file = Enumerable.Range(0, 2 * ReplayChunkMessage.MaxBytes + 5).Select(i => (byte)i).ToArray();
        var pieces = ReplayChunkMessage.Split(file);
        Assert.Equal([ReplayChunkMessage.MaxBytes, ReplayChunkMessage.MaxBytes, 5], pieces.Select(p => p.Data.Length));
        Assert.All(pieces, p => Assert.Equal(3, p.Count));
        // Joining the pieces in the order returned must restore the file exactly.
        Assert.Equal(file, pieces.SelectMany(p => p.Data));
        // An empty file still makes one piece, so its count is 1; the reader refuses a count of 0.
        Assert.Single(ReplayChunkMessage.Split([]));
    }

    /// <summary>
    /// The body carries three data bytes, so the rows with length 1 can fail only because of their
    /// index or count. A length of 50 is within the piece limit but more than those three bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)] // no pieces at all
    [InlineData(3, 3, 1)] // a piece past the last
    [InlineData(-1, 3, 1)]
    [InlineData(0, 1, -1)]
    [InlineData(0, 1, 16 * 1024 + 1)] // bigger than a piece may be
    [InlineData(0, 1, 50)] // more than the body holds
    [InlineData(0, 257, 1)] // more pieces than a replay may take
    public void A_replay_piece_whose_place_or_length_does_not_hold_is_corrupt(int index, int count, int length)
    {
        using var packet = new dsPacket([.. I(22), .. I(index), .. I(count), .. I(length), 1, 2, 3]);
        // ReadFields expects the id to have been read already, so it is taken off first.
        packet.ReadInt();
        var error = Assert.Throws<PacketReadException>(() => ReplayChunkMessage.ReadFields(packet));
        Assert.True(error.CorruptCount);
    }

    /// <summary>
    /// The body ends right after the count, so even a modest positive count could not be met.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_snapshot_count_its_body_cannot_hold_is_corrupt(int count)
    {
        using var packet = new dsPacket([.. I(11), .. I(1), .. I(count)]);
        packet.ReadInt();
        var error = Assert.Throws<PacketReadException>(() => RoomSnapshotMessage.ReadFields(packet));
        Assert.True(error.CorruptCount);
    }

    [Fact]
    public void Client_messages_have_their_fields_in_wire_order()
    {
        AssertFrame(new WelcomeReceivedMessage(1, "Bo", 4001, 2003, 5002), Framed(I(1), I(1), S("Bo"), I(4001), I(2003), I(5002)));
        AssertFrame(new JoinedSearchMessage(5, "Liar"), Framed(I(2), I(5), S("Liar")));
        // Inputs travel as a count and one byte each, unlike the packed bits of a snapshot. An
        // empty list is just a zero count.
        AssertFrame(new PlayerMovementMessage([true, false, true]), Framed(I(3), I(3), [1, 0, 1]));
        AssertFrame(new PlayerMovementMessage([]), Framed(I(3), I(0)));
    }

    [Fact]
    public void A_datagram_is_the_slot_id_then_the_frame()
    {
        // Slot 3, then length 8 for the id and count, then id 3 and count 0. The slot is not part
        // of the length.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 8, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0 }, new PlayerMovementMessage([]).ToDatagram(3));
    }

    /// <summary>
    /// Four bytes follow the count, so 5 is the smallest count that must fail.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void An_input_count_the_body_cannot_hold_is_corrupt(int count)
    {
        using var packet = new dsPacket([.. I(count), 1, 0, 1, 0]);
        var error = Assert.Throws<PacketReadException>(() => PlayerMovementMessage.ReadFields(packet));
        Assert.True(error.CorruptCount);
        // The text is that of an ordinary failed bool read, so callers need CorruptCount to
        // recognise an impossible count.
        Assert.Equal("Could not read value of type 'bool'!", error.Message);
    }

    [Fact]
    public void A_short_body_fails_with_the_read_failure_and_a_wrong_id_is_refused()
    {
        // Holds the slot and name but none of the three ints after them, so the read fails at the
        // first missing int.
        using var cut = new dsPacket([.. I(1), .. S("Ann")]);
        var error = Assert.Throws<PacketReadException>(() => WelcomeReceivedMessage.ReadFields(cut));
        Assert.Equal("Could not read value of type 'int'!", error.Message);

        // The slice removes the length prefix, leaving id 5 where JoinedSearchMessage expects 2. A
        // wrong id has a different exception type from a short body.
        Assert.Throws<InvalidDataException>(() => Message.Read<JoinedSearchMessage>(new PlayerDisconnectedMessage(1).ToFrame()[4..]));
    }

    [Fact]
    public void A_reused_packet_writes_the_same_frames_and_reads_them_back()
    {
        using var writer = new dsPacket();
        using var reader = new dsPacket();
        var at = new Vector3(1.5f, -2f, 0f);
        // A long message first, so the short ones after it must not carry its leftovers.
        Assert.Equal(new SpawnPlayerMessage(2, "A long nickname here", 1, 2, 3, at, Quaternion.Identity).ToFrame(),
            new SpawnPlayerMessage(2, "A long nickname here", 1, 2, 3, at, Quaternion.Identity).WriteFrame(writer).ToArray());
        for (var i = 0; i < 3; i++)
        {
            var position = new PlayerPositionMessage(i, 90f * i, at);
            // Checked and read before the bullet is written, because that goes into the same
            // writer.
            var frame = position.WriteFrame(writer);
            Assert.Equal(position.ToFrame(), frame.ToArray());
            Assert.Equal(position, Message.ReadFrame<PlayerPositionMessage>(reader, frame));
            Assert.Equal(0, reader.UnreadLength());

            var bullet = new BulletPositionMessage(10000 + i, at);
            Assert.Equal(bullet, Message.ReadFrame<BulletPositionMessage>(reader, bullet.WriteFrame(writer)));
        }

        var into = new byte[40];
        // Returns the bytes written: 4 for the length, 4 for the id and 4 for the slot. Starting
        // at offset 4, they fill positions 4 to 15.
        Assert.Equal(12, new PlayerDisconnectedMessage(7).WriteFrame(into.AsSpan(4)));
        Assert.Equal(new PlayerDisconnectedMessage(7).ToFrame(), into[4..16]);
    }

    [Fact]
    public void A_reader_keeps_the_exact_bytes_of_the_frame_it_read()
    {
        using var reader = new dsPacket();
        using var writer = new dsPacket();
        // NaNs with payloads and a negative zero survive only a bit-for-bit copy.
        var odd = new Vector3(BitConverter.Int32BitsToSingle(0x7F800001), BitConverter.Int32BitsToSingle(unchecked((int)0xFFC12345)), -0f);
        byte[][] frames =
        [
            new PlayerPositionMessage(-7, BitConverter.Int32BitsToSingle(0x7FA00000), odd).ToFrame(),
            new BulletPositionMessage(int.MinValue, odd).ToFrame(),
            new PlayerPositionMessage(3, 271.5f, new Vector3(12.5f, -3.25f, 0f)).WriteFrame(writer).ToArray(),
        ];
        foreach (var frame in frames)
        {
            // The id follows the four-byte length, hence offset 4.
            var isBullet = BitConverter.ToInt32(frame, 4) == (int)ServerPackets.bulletPosition;
            var read = isBullet
                ? Message.ReadFrame<BulletPositionMessage>(reader, frame).ToFrame()
                : Message.ReadFrame<PlayerPositionMessage>(reader, frame).ToFrame();
            Assert.Equal(frame, read);
            // The reader's copy includes the length prefix, not just the body.
            Assert.Equal(frame, reader.ToArray());
            Assert.Equal(0, reader.UnreadLength());
            // Reset(false) steps back four bytes, so the next read gives the frame's last float
            // again. It is compared as bits because -0 and 0 are equal as floats.
            reader.Reset(false);
            Assert.Equal(BitConverter.ToInt32(frame, frame.Length - 4), BitConverter.SingleToInt32Bits(reader.ReadFloat()));
        }
    }

    [Fact]
    public void Reading_a_frame_checks_its_length_and_id()
    {
        using var reader = new dsPacket();
        var frame = new PlayerPositionMessage(3, 10f, Vector3.One).ToFrame();
        // The full frame is 28 bytes and its prefix promises 24 after it, but only 16 are there.
        Assert.Throws<InvalidDataException>(() => Message.ReadFrame<PlayerPositionMessage>(reader, frame.AsSpan(0, 20)));
        Assert.Throws<InvalidDataException>(() => Message.ReadFrame<BulletPositionMessage>(reader, new BulletShootMessage(1, Vector3.One, 2f).ToFrame()));
        // An empty frame fails as a missing int, whereas two bytes of a prefix give
        // ArgumentOutOfRangeException, so callers meet different types.
        var error = Assert.Throws<PacketReadException>(() => Message.ReadFrame<PlayerPositionMessage>(reader, []));
        Assert.Equal("Could not read value of type 'int'!", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Message.ReadFrame<PlayerPositionMessage>(reader, frame.AsSpan(0, 2)));
        // and the reader is still good for the next frame
        Assert.Equal(3, Message.ReadFrame<PlayerPositionMessage>(reader, frame).PlayerId);
    }

    [Fact]
    public void Writing_and_reading_position_messages_through_reused_packets_allocates_nothing()
    {
        using var writer = new dsPacket();
        using var reader = new dsPacket();
        var at = new Vector3(12.5f, -3.25f, 0f);
        float sum = 0;
        // Called directly and never turned into a delegate, so capturing the locals does not
        // itself allocate and spoil the measurement.
        void Round(int i)
        {
            var frame = new PlayerPositionMessage(i, 271.5f, at).WriteFrame(writer);
            sum += Message.ReadFrame<PlayerPositionMessage>(reader, frame).Angle;
            frame = new BulletPositionMessage(i, at).WriteFrame(writer);
            sum += Message.ReadFrame<BulletPositionMessage>(reader, frame).Position.X;
        }
        // Warms up first, so that one-time costs such as compiling and growing buffers fall before
        // the count starts.
        for (var i = 0; i < 100; i++) Round(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the values read, 271.5 + 12.5 in each round, so the work has a visible result.
        Assert.NotEqual(0f, sum);
    }

    [Fact]
    public void A_packet_that_read_a_frame_keeps_its_snapshot_through_later_writes()
    {
        using var reader = new dsPacket();
        var frame = new PlayerPositionMessage(3, 10f, Vector3.One).ToFrame();
        Assert.Equal(3, Message.ReadFrame<PlayerPositionMessage>(reader, frame).PlayerId);

        // Put in front and appended bytes do not show until the next snapshot...
        reader.InsertInt(77);
        reader.Write(new byte[200]);
        // Steps back four bytes in the snapshot of the frame, whose last float is the 1 of
        // Vector3.One; the inserted and appended bytes would give something else.
        reader.Reset(false);
        Assert.Equal(1f, reader.ReadFloat());
        // ...and SetBytes takes one of the whole buffer.
        reader.SetBytes([9, 0, 0, 0]);
        // SetBytes appends instead of replacing: 4 inserted, 28 of the frame, 200 written and 4
        // set make 236, which puts the 9 at offset 232.
        Assert.Equal(4 + 28 + 200 + 4, reader.Length());
        Assert.Equal(77, BitConverter.ToInt32(reader.ToArray(), 0));
        Assert.Equal(9, BitConverter.ToInt32(reader.ToArray(), 232));

        // and the same packet reads the next frame from its start
        Assert.Equal(new PlayerPositionMessage(5, 20f, Vector3.Zero),
            Message.ReadFrame<PlayerPositionMessage>(reader, new PlayerPositionMessage(5, 20f, Vector3.Zero).ToFrame()));
    }
}
