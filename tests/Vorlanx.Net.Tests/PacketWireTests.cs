/*
 * Pins the byte layout, read rules and failure modes of the packet class behind the names dsPacket
 * and Packet, by comparing exact arrays and exceptions. Values go in through Write overloads,
 * WriteLength frames them, ToArray copies them out, and a second packet reads them back in the
 * same order, since the bytes carry no type tags. Three failures are kept apart:
 * PacketReadException for a read that starts at the end or a string or input count that does not
 * fit, ArgumentOutOfRangeException for a fixed-size read that starts inside and runs out, and
 * ObjectDisposedException after Dispose.
 */
using System.Numerics;
using Vorlanx.Net;
using Xunit;

namespace Vorlanx.Net.Tests;

public class PacketWireTests
{
    [Fact]
    public void Id_string_and_int_make_the_expected_body_and_length_prefix()
    {
        // The constructor's id becomes the first int of the body, which is then 4 (id) + 4 (string
        // count) + 2 (characters) + 4 (int) = 14 bytes.
        using var packet = new dsPacket(1);
        packet.Write("ab");
        packet.Write(7);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 0x61, 0x62, 7, 0, 0, 0 }, packet.ToArray());

        // The prefix counts what was there before the call and not its own four bytes: 14, in an
        // array that is now 18 long. It has to follow the last Write, or later bytes would lie
        // outside the framed length.
        packet.WriteLength();
        Assert.Equal(new byte[] { 14, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 0x61, 0x62, 7, 0, 0, 0 }, packet.ToArray());
    }

    [Fact]
    public void Empty_string_is_four_zero_bytes_and_reads_back_moving_four()
    {
        using var writer = new Packet();
        writer.Write("");
        var bytes = writer.ToArray();
        Assert.Equal(new byte[4], bytes);

        using var reader = new Packet(bytes);
        Assert.Equal("", reader.ReadString());
        Assert.Equal(0, reader.UnreadLength());
    }

    /// <summary>
    /// Each input is one UTF-16 character, which the ASCII encoding replaces with a single 0x3F.
    /// The count is therefore 1, where UTF-8 would have needed two bytes for the first and three
    /// for the second.
    /// </summary>
    [Theory]
    [InlineData("é")]
    [InlineData("\u4e2d")]
    public void Character_outside_ascii_is_written_as_question_mark(string text)
    {
        using var writer = new dsPacket();
        writer.Write(text);
        var bytes = writer.ToArray();
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0x3F }, bytes);
        using var reader = new dsPacket(bytes);
        Assert.Equal("?", reader.ReadString());
    }

    [Fact]
    public void Bytes_above_0x7F_read_as_question_marks()
    {
        // The count is 3. 0x41 is 'A'; 0x80 and 0xFF do not fit ASCII's seven bits, so each
        // decodes to one question mark and the string still has as many characters as the count
        // says.
        using var reader = new dsPacket([3, 0, 0, 0, 0x41, 0x80, 0xFF]);
        Assert.Equal("A??", reader.ReadString());
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        // The leading 2 is the telling case: a read that compared the byte with 1 would return
        // false for it.
        using var reader = new dsPacket([2, 0, 1]);
        Assert.True(reader.ReadBool());
        Assert.False(reader.ReadBool());
        Assert.True(reader.ReadBool());
    }

    [Fact]
    public void Int_is_little_endian_twos_complement()
    {
        using var minusOne = new dsPacket([0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Equal(-1, minusOne.ReadInt());
        // The lowest byte comes first, so 0x78 is the last pair of hex digits of the result and
        // 0x12 the first.
        using var big = new dsPacket([0x78, 0x56, 0x34, 0x12]);
        Assert.Equal(0x12345678, big.ReadInt());
    }

    [Fact]
    public void Every_type_round_trips_in_order()
    {
        // The squares of these components add up to 0.95, so this is no unit quaternion, and a
        // read or write that normalised it would fail the exact comparison below.
        var quaternion = new Quaternion(0.1f, -0.2f, 0.3f, 0.9f);
        var vector = new Vector3(1.5f, -2.25f, 1e-3f);
        using var writer = new dsPacket(42);
        // The cast picks the overload. A bare 200 is an int and would take four bytes instead of
        // one, shifting every value after it.
        writer.Write((byte)200);
        // Arrays are written without a count, so the reader has to know by itself to ask for three
        // bytes.
        writer.Write(new byte[] { 9, 8, 7 });
        writer.Write((short)-12345);
        writer.Write(int.MinValue);
        writer.Write(long.MaxValue - 5);
        writer.Write(-0.5f);
        writer.Write(true);
        writer.Write("Tank_01");
        writer.Write(vector);
        writer.Write(quaternion);
        writer.WriteLength();
        var bytes = writer.ToArray();
        Assert.Equal(bytes.Length, writer.Length());

        using var reader = new Packet(bytes);
        // The body adds up to 66 bytes, id included, so the prefix reads 66 while the whole array
        // has 70.
        Assert.Equal(bytes.Length - 4, reader.ReadInt());
        Assert.Equal(42, reader.ReadInt());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(new byte[] { 9, 8, 7 }, reader.ReadBytes(3));
        Assert.Equal(-12345, reader.ReadShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(long.MaxValue - 5, reader.ReadLong());
        Assert.Equal(-0.5f, reader.ReadFloat());
        Assert.True(reader.ReadBool());
        Assert.Equal("Tank_01", reader.ReadString());
        Assert.Equal(vector, reader.ReadVector3());
        Assert.Equal(quaternion, reader.ReadQuaternion());
        // Nothing left over means that each read took just as many bytes as its write had put in.
        Assert.Equal(0, reader.UnreadLength());
    }

    [Fact]
    public void Float_and_vector_use_binary32_little_endian()
    {
        using var writer = new dsPacket();
        // X, Y and Z follow each other with no count. 1f is 0x3F800000 and goes out as 00 00 80
        // 3F; -2f is 0xC0000000 and 0.5f is 0x3F000000.
        writer.Write(new Vector3(1f, -2f, 0.5f));
        Assert.Equal(new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xC0, 0, 0, 0, 0x3F }, writer.ToArray());
    }

    [Fact]
    public void Reading_without_moving_returns_the_same_value_again()
    {
        using var reader = new dsPacket([5, 0, 0, 0, 6, 0, 0, 0]);
        // Passing false returns the value but leaves the position alone, so two peeks give 5 and
        // all 8 bytes are still unread. Only the reads without the argument step on to the 6.
        Assert.Equal(5, reader.ReadInt(false));
        Assert.Equal(5, reader.ReadInt(false));
        Assert.Equal(8, reader.UnreadLength());
        Assert.Equal(5, reader.ReadInt());
        Assert.Equal(6, reader.ReadInt());
    }

    [Fact]
    public void Reset_false_rereads_the_length_prefix()
    {
        using var reader = new dsPacket([10, 0, 0, 0, 1, 2]);
        Assert.Equal(10, reader.ReadInt());
        // The prefix announces 10 bytes but only 2 follow, as when a frame is still arriving.
        // Reset(false) keeps the content and takes the position from 4 back to 0, so the prefix
        // can be read again.
        reader.Reset(false);
        Assert.Equal(6, reader.UnreadLength());
        Assert.Equal(10, reader.ReadInt());
    }

    [Fact]
    public void Reset_true_empties_the_packet()
    {
        using var packet = new dsPacket([1, 2, 3, 4, 5]);
        packet.ReadInt();
        // Without an argument the content goes as well. The position must return to 0 with it,
        // since a position left at 4 would lie beyond the end of an empty packet.
        packet.Reset();
        Assert.Equal(0, packet.Length());
        Assert.Equal(0, packet.UnreadLength());
        Assert.Throws<PacketReadException>(() => packet.ReadByte());
    }

    /// <summary>
    /// Pairs each read with the type name its error must carry. A vector or quaternion is read
    /// float by float, so its failure is reported as "float". The lambdas drop the value read,
    /// which lets reads of different types share one Action type.
    /// </summary>
    public static TheoryData<string, Action<dsPacket>> ReadsAtTheEnd => new()
    {
        { "byte", p => p.ReadByte() },
        { "byte[]", p => p.ReadBytes(1) },
        { "short", p => p.ReadShort() },
        { "int", p => p.ReadInt() },
        { "long", p => p.ReadLong() },
        { "float", p => p.ReadFloat() },
        { "bool", p => p.ReadBool() },
        { "string", p => p.ReadString() },
        { "float", p => p.ReadVector3() },
        { "float", p => p.ReadQuaternion() },
    };

    [Theory]
    [MemberData(nameof(ReadsAtTheEnd))]
    public void Reading_past_the_end_names_the_type_and_keeps_the_position(string typeName, Action<dsPacket> read)
    {
        using var packet = new dsPacket([1, 0, 0, 0]);
        // Using up the only four bytes puts the position exactly at the end, the condition for
        // PacketReadException. A read that starts earlier and runs out fails differently.
        packet.ReadInt();
        var error = Assert.Throws<PacketReadException>(() => read(packet));
        Assert.Equal($"Could not read value of type '{typeName}'!", error.Message);
        Assert.Equal(0, packet.UnreadLength());
        Assert.Equal(4, packet.Length());
    }

    [Fact]
    public void A_read_that_starts_inside_but_runs_past_the_end_is_out_of_range()
    {
        using var packet = new dsPacket([1, 2, 3]);
        // Position 0 is still inside the three bytes, so the end-of-packet failure does not apply
        // and the missing fourth byte surfaces as an out-of-range argument.
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadInt());
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadBytes(4));
        Assert.Equal(3, packet.UnreadLength());
        // The failed reads did not move the position, so the short still gets bytes 1 and 2, the
        // low one first.
        Assert.Equal((short)0x0201, packet.ReadShort());
    }

    [Fact]
    public void Vector_cut_short_fails_with_the_float_message_and_keeps_the_position()
    {
        using var writer = new dsPacket();
        writer.Write(1f);
        writer.Write(2f);
        using var reader = new dsPacket(writer.ToArray());
        // X and Y use up the eight bytes and Z then starts at the end, so the float read is what
        // fails. The position must go back to before X: 8 bytes unread, not 0.
        var error = Assert.Throws<PacketReadException>(() => reader.ReadVector3());
        Assert.Equal("Could not read value of type 'float'!", error.Message);
        Assert.Equal(8, reader.UnreadLength());
    }

    /// <summary>
    /// The flag tells missing data from a count that cannot be true. Two bytes cannot hold a count,
    /// so the first case is not corrupt. The others have a whole count: 5 with two bytes left,
    /// 2147483647, which overflows an int when added to position 4, and -2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0 }, false)]                    // count itself cut short
    [InlineData(new byte[] { 5, 0, 0, 0, 0x41, 0x42 }, true)]   // count larger than what is left
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x41 }, true)]
    [InlineData(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0x41 }, true)] // negative count
    public void Bad_string_counts_fail_as_the_string_failure(byte[] bytes, bool corrupt)
    {
        using var reader = new dsPacket(bytes);
        var error = Assert.Throws<PacketReadException>(() => reader.ReadString());
        Assert.Equal("Could not read value of type 'string'!", error.Message);
        Assert.Equal(corrupt, error.CorruptCount);
        // The four bytes of the count are given back too, so a failed string read leaves the
        // packet as it was.
        Assert.Equal(bytes.Length, reader.UnreadLength());
    }

    /// <summary>Reads whose count says how many bytes follow, each given a count that fits exactly and one that is one past the end.</summary>
    public static TheoryData<string, byte[], Func<dsPacket, string>, string?> CountsAtTheEdge => new()
    {
        { "string", [3, 0, 0, 0, 0x41, 0x42, 0x43], p => p.ReadString(), "ABC" },
        { "string", [4, 0, 0, 0, 0x41, 0x42, 0x43], p => p.ReadString(), null },
        { "string", [0x37, 0, 0, 0, 1, 0, 0, 0, 0x41], p => { p.ReadInt(); return p.ReadString(); }, "A" },
        { "string", [0x37, 0, 0, 0, 2, 0, 0, 0, 0x41], p => { p.ReadInt(); return p.ReadString(); }, null },
        { "string", [1, 0, 0, 0], p => p.ReadString(), null },
        { "bool", [3, 0, 0, 0, 1, 0, 1], p => string.Concat(PlayerMovementMessage.ReadFields(p).Inputs.Select(i => i ? '1' : '0')), "101" },
        { "bool", [4, 0, 0, 0, 1, 0, 1], p => string.Concat(PlayerMovementMessage.ReadFields(p).Inputs.Select(i => i ? '1' : '0')), null },
    };

    /// <summary>
    /// The rows that start with 0x37 read an int first, so the count must be compared with what is
    /// left and not with the whole length: a count of 2 fails there with nine bytes in the packet
    /// but one unread. The bool rows use one byte per input, so 1, 0, 1 gives "101".
    /// </summary>
    [Theory]
    [MemberData(nameof(CountsAtTheEdge))]
    public void A_count_one_past_the_end_is_the_corrupt_read_failure_and_one_that_fits_reads(string typeName, byte[] bytes, Func<dsPacket, string> read, string? expected)
    {
        // A reader used before for a longer packet still has bytes beyond the new end in its buffer.
        using var reader = new dsPacket(Enumerable.Repeat((byte)0x5A, 64).ToArray());
        // Reset and SetBytes lay the short packet over the old 0x5A bytes. If the count were
        // checked against the buffer instead of the length, the second row would return "ABCZ" and
        // not fail.
        reader.Reset();
        reader.SetBytes(bytes);
        // A null expectation marks a row that must fail. The others must also use up every byte.
        if (expected is not null)
        {
            Assert.Equal(expected, read(reader));
            Assert.Equal(0, reader.UnreadLength());
            return;
        }
        var error = Assert.Throws<PacketReadException>(() => read(reader));
        Assert.Equal($"Could not read value of type '{typeName}'!", error.Message);
        Assert.True(error.CorruptCount);
    }

    [Fact]
    public void SetBytes_appends_and_keeps_the_read_position()
    {
        using var packet = new dsPacket([7, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadInt());
        // The int is split over both pieces: 7, 0 from the constructor and 0, 0 from here. It
        // reads as 7 only because the failed attempt left the position at 0 and the new bytes went
        // behind the old ones.
        packet.SetBytes([0, 0, 9]);
        Assert.Equal(5, packet.Length());
        Assert.Equal(7, packet.ReadInt());
        Assert.Equal(9, packet.ReadByte());
    }

    [Fact]
    public void Reads_come_from_the_snapshot_until_it_is_refreshed()
    {
        using var packet = new dsPacket([1]);
        packet.Write((byte)2);
        Assert.Equal(1, packet.ReadByte());
        // The written byte already counts towards the packet's length but is not in the snapshot
        // that reads use. The read therefore starts inside and fails as out of range, not with
        // PacketReadException.
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadByte());
        // Called for its side effect: it refreshes the snapshot, and the position stays at 1, so
        // the next read finds the 2.
        packet.ToArray();
        Assert.Equal(2, packet.ReadByte());
    }

    [Fact]
    public void InsertInt_puts_the_slot_in_front_of_a_framed_datagram()
    {
        using var packet = new Packet((int)ClientPackets.playerMovement);
        packet.Write(0);
        packet.WriteLength();
        // The slot goes in after WriteLength, so the prefix stays at 8 (id and one int) and does
        // not count the four bytes now standing before it.
        packet.InsertInt(3);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 8, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0 }, packet.ToArray());
    }

    [Fact]
    public void Large_packets_grow_past_the_first_capacity()
    {
        using var writer = new dsPacket(9);
        // The cast wraps at 256, so the payload repeats 0 to 255 and a block copied to the wrong
        // place would usually show.
        var payload = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
        writer.Write(payload);
        writer.WriteLength();
        var bytes = writer.ToArray();
        Assert.Equal(10_008, bytes.Length);
        using var reader = new dsPacket(bytes);
        Assert.Equal(10_004, reader.ReadInt());
        Assert.Equal(9, reader.ReadInt());
        Assert.Equal(payload, reader.ReadBytes(10_000));
    }

    [Fact]
    public void Release_is_idempotent_and_a_released_packet_refuses_use()
    {
        var packet = new dsPacket(5);
        // Taken before the release and compared after it: the array must keep its content once the
        // packet has given up its own storage.
        var sent = packet.ToArray();
        packet.Dispose();
        packet.Dispose();
        Assert.Throws<ObjectDisposedException>(() => packet.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => packet.Write(1));
        // the reused-packet paths of every kind of message too
        var frame = new PlayerPositionMessage(1, 2f, Vector3.One).ToFrame();
        Assert.Throws<ObjectDisposedException>(() => new PlayerPositionMessage(1, 2f, Vector3.One).WriteFrame(packet).Length);
        Assert.Throws<ObjectDisposedException>(() => Message.ReadFrame<PlayerPositionMessage>(packet, frame));
        Assert.Throws<ObjectDisposedException>(() => new PlayerDisconnectedMessage(1).WriteFrame(packet).Length);
        Assert.Throws<ObjectDisposedException>(() => Message.ReadFrame<PlayerDisconnectedMessage>(packet, new PlayerDisconnectedMessage(1).ToFrame()));
        Assert.Equal(new byte[] { 5, 0, 0, 0 }, sent);
    }

    [Fact]
    public void Both_names_are_one_implementation()
    {
        Assert.True(typeof(dsPacket).IsAssignableFrom(typeof(Packet)));
        using dsPacket client = new Packet(4);
        // The call goes through the base type on purpose: the bytes must not depend on which of
        // the two names made the packet.
        client.Write(1.25f);
        using var server = new dsPacket(4);
        server.Write(1.25f);
        Assert.Equal(server.ToArray(), client.ToArray());
    }

    /// <summary>
    /// Starts at 2 because welcome and welcomeMatch share the value 1.
    /// </summary>
    private static readonly int[] ServerIdsAfterWelcome = [2, 3, 4, 5, 6, 7, 8, 9];
    private static readonly int[] ClientIds = [1, 2, 3];

    [Fact]
    public void Message_ids_have_their_wire_values()
    {
        // Ids travel as the first int of a body, so a changed value breaks the other side. Server
        // and client ids are numbered separately and overlap: 3 is connectedPlayer in one
        // direction and playerMovement in the other.
        Assert.Equal(1, (int)ServerPackets.welcome);
        Assert.Equal(1, (int)ServerPackets.welcomeMatch);
        Assert.Equal(
            ServerIdsAfterWelcome,
            new[]
            {
                ServerPackets.spawnPlayer, ServerPackets.connectedPlayer, ServerPackets.playerPosition,
                ServerPackets.playerDisconnected, ServerPackets.bulletShoot, ServerPackets.bulletPosition,
                ServerPackets.bulletReachedEnemy, ServerPackets.bulletReachedTeammate,
            }.Select(p => (int)p));
        Assert.Equal(ClientIds,
            new[] { ClientPackets.welcomeReceived, ClientPackets.joinedSearch, ClientPackets.playerMovement }.Select(p => (int)p));
    }
}
