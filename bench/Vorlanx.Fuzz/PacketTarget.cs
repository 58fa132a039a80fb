/*
 * Builds one message body per case and feeds it to four readers, checking that each either
 * succeeds or fails in a permitted way. Run picks the body, and Guard wraps each reader and turns
 * the permitted exceptions into outcome names; any other exception passes through it as a finding.
 * The handlers and the reused reader packet live as long as the target, so they meet the bodies of
 * successive cases. Random draws happen in a fixed order, which a seeded case needs to be
 * repeatable.
 */
using System.Numerics;
using Vorlanx.Engine;
using Vorlanx.Net;
using Vorlanx.Server;

namespace Vorlanx.Fuzz;

/// <summary>
/// Message bodies, valid, mutated or noise, read three ways: by the servers' own handlers through the
/// dispatch path, as the message their id names, and as a random run of primitive reads. The only errors
/// allowed are the packet's read failures, the out-of-range failure of a read that runs past the end, and
/// a refused id or frame length.
/// </summary>
internal sealed class PacketTarget : FuzzTarget, IDisposable
{
    private readonly ServerLog _log = new(new DebugLog { Capacity = 256 }, TextWriter.Null);
    private readonly PeerLog _peerLog;
    /// <summary>
    /// The lambdas capture one server and one lobby, so whatever state the handlers leave there
    /// carries over to later cases.
    /// </summary>
    private readonly Dictionary<int, PacketHandler> _handlers;
    private readonly dsPacket _reader = new();

    public PacketTarget()
    {
        // The clock handed to the peer log is constant, so real time cannot influence a case.
        _peerLog = new PeerLog(_log, () => DateTimeOffset.UnixEpoch);
        var server = new dsServer(_log);
        var lobby = new dsMatchmaker(_log);
        lobby.ResetLobby();
        _handlers = new Dictionary<int, PacketHandler>
        {
            { (int)ClientPackets.welcomeReceived, (packet, from) => dsServerHandler.WelcomeReceived(server, packet, from) },
            { (int)ClientPackets.joinedSearch, (packet, from) => dsServerHandler.JoinedSearch(_log, lobby, packet, from) },
            { (int)ClientPackets.playerMovement, (packet, from) => dsServerHandler.PlayerMovement(server, packet, from) },
        };
    }

    public override string Name => "packet reader";

    public void Dispose() => _reader.Dispose();

    public override string Run(Random rng, int index)
    {
        // Out of every four cases one is valid, two are mutated and one is noise of 0 to 63 bytes.
        var body = (index % 4) switch
        {
            0 => ValidBody(rng),
            3 => Mutator.Noise(rng, rng.Next(0, 64)),
            _ => Mutator.Mutate(rng, ValidBody(rng)),
        };
        // All four readers run, in this order, before an outcome is chosen. Three of them draw
        // from the shared generator, so reordering them changes what a given seed plays.
        var outcomes = new[]
        {
            Guard(() => PacketDispatch.Run(_handlers, rng.Next(1, 5), body, true, 0, static _ => { }, _log, _peerLog, "fuzz")),
            Guard(() => ReadAsMessage(body, rng.Next(2) == 0)),
            Guard(() => ReadFrame(body)),
            Guard(() => Primitives(rng, body)),
        };
        // Only the first outcome other than "ok" is reported, so a later reader's error is hidden
        // behind an earlier one.
        return outcomes.FirstOrDefault(o => o != "ok") ?? "ok";
    }

    /// <summary>
    /// InvalidOperationException is deliberately absent from the catches: the checks below throw it
    /// for a broken invariant, and it must escape to be noticed.
    /// </summary>
    private static string Guard(Action read)
    {
        try
        {
            read();
            return "ok";
        }
        catch (PacketReadException e)
        {
            return e.CorruptCount ? "corrupt count" : $"read failure ({e.TypeName})";
        }
        catch (ArgumentOutOfRangeException)
        {
            return "read past the end";
        }
        catch (InvalidDataException)
        {
            return "refused id or length";
        }
    }

    private static byte[] ValidBody(Random rng)
    {
        var at = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50, 0f);
        // Up to 11 characters with codes 0 to 299, so names include control characters and
        // non-ASCII ones as well as the empty string.
        var name = new string(Enumerable.Range(0, rng.Next(0, 12)).Select(_ => (char)rng.Next(0, 300)).ToArray());
        // Draws 10 and 11 both reach the default arm, so a movement message comes up twice as
        // often as each other kind.
        byte[] frame = rng.Next(12) switch
        {
            0 => new WelcomeMessage(name, rng.Next()).ToFrame(),
            1 => new SpawnPlayerMessage(rng.Next(), name, rng.Next(), rng.Next(), rng.Next(), at, Quaternion.Identity).ToFrame(),
            2 => new PlayerPositionMessage(rng.Next(), rng.NextSingle() * 360, at).ToFrame(),
            3 => new PlayerDisconnectedMessage(rng.Next()).ToFrame(),
            4 => new BulletShootMessage(rng.Next(), at, rng.NextSingle() * 360).ToFrame(),
            5 => new BulletPositionMessage(rng.Next(), at).ToFrame(),
            6 => new BulletReachedEnemyMessage(rng.Next(), rng.Next(), at, rng.Next(2) == 0).ToFrame(),
            7 => new BulletReachedTeammateMessage(rng.Next(), at).ToFrame(),
            8 => new WelcomeReceivedMessage(rng.Next(-1, 6), name, rng.Next(), rng.Next(), rng.Next()).ToFrame(),
            9 => new JoinedSearchMessage(rng.Next(-1, 6), name).ToFrame(),
            _ => new PlayerMovementMessage(Enumerable.Range(0, rng.Next(0, 8)).Select(_ => rng.Next(2) == 0).ToArray()).ToFrame(),
        };
        // Drops the 4-byte length prefix, leaving a body that starts with the message id, as the
        // readers here expect.
        return frame[4..];
    }

    /// <summary>
    /// The flag decides which enum the id is looked up in, so the same number can be read as a
    /// server or a client message. An id that the enum's switch does not list reads no fields and
    /// goes straight to the position check.
    /// </summary>
    private static void ReadAsMessage(byte[] body, bool fromServer)
    {
        using var packet = new dsPacket(body);
        var id = packet.ReadInt();
        if (fromServer)
        {
            _ = (ServerPackets)id switch
            {
                ServerPackets.welcome => (object)WelcomeMessage.ReadFields(packet),
                ServerPackets.spawnPlayer => SpawnPlayerMessage.ReadFields(packet),
                ServerPackets.playerPosition => PlayerPositionMessage.ReadFields(packet),
                ServerPackets.playerDisconnected => PlayerDisconnectedMessage.ReadFields(packet),
                ServerPackets.bulletShoot => BulletShootMessage.ReadFields(packet),
                ServerPackets.bulletPosition => BulletPositionMessage.ReadFields(packet),
                ServerPackets.bulletReachedEnemy => BulletReachedEnemyMessage.ReadFields(packet),
                ServerPackets.bulletReachedTeammate => BulletReachedTeammateMessage.ReadFields(packet),
                _ => null,
            };
        }
        else
        {
            _ = (ClientPackets)id switch
            {
                ClientPackets.welcomeReceived => (object)WelcomeReceivedMessage.ReadFields(packet),
                ClientPackets.joinedSearch => JoinedSearchMessage.ReadFields(packet),
                ClientPackets.playerMovement => PlayerMovementMessage.ReadFields(packet),
                _ => null,
            };
        }
        Check(packet);
    }

    // The reused-packet path of the hot messages, on the framed bytes.
    private void ReadFrame(byte[] body)
    {
        // Puts a correct length prefix back: a 5-byte body becomes a 9-byte frame that starts with
        // 5.
        var frame = new byte[body.Length + 4];
        BitConverter.TryWriteBytes(frame, body.Length);
        body.CopyTo(frame, 4);
        // A body too short for an id counts as 0 here. Any id other than bulletPosition goes to
        // the playerPosition reader, so frames whose id does not match the requested message are
        // tried too.
        var id = body.Length >= 4 ? BitConverter.ToInt32(body) : 0;
        if (id == (int)ServerPackets.bulletPosition) Message.ReadFrame<BulletPositionMessage>(_reader, frame);
        else Message.ReadFrame<PlayerPositionMessage>(_reader, frame);
        // Reached only when the read succeeded; after a failure the next case starts with the
        // reader as that failure left it.
        Check(_reader);
    }

    private static void Primitives(Random rng, byte[] body)
    {
        using var packet = new dsPacket(body);
        // Makes 1 to 11 reads of random kinds, without regard to the fields the body really holds;
        // the first failure ends the run.
        for (var i = rng.Next(1, 12); i > 0; i--)
        {
            // Remembered so that the catch can tell whether a failed read consumed anything.
            var before = packet.UnreadLength();
            var kind = rng.Next(10);
            try
            {
                switch (kind)
                {
                    case 0: packet.ReadByte(); break;
                    case 1: packet.ReadBytes(rng.Next(0, 16)); break;
                    case 2: packet.ReadShort(); break;
                    case 3: packet.ReadInt(rng.Next(2) == 0); break;
                    case 4: packet.ReadLong(); break;
                    case 5: packet.ReadFloat(); break;
                    case 6: packet.ReadBool(); break;
                    case 7: packet.ReadString(); break;
                    case 8: packet.ReadVector3(); break;
                    default: packet.ReadQuaternion(); break;
                }
            }
            catch (Exception e) when (e is PacketReadException or ArgumentOutOfRangeException)
            {
                // a failed read leaves the read position where it was
                if (packet.UnreadLength() != before)
                    throw new InvalidOperationException($"a failed read of kind {kind} moved the read position from {before} to {packet.UnreadLength()} unread");
                // Rethrown so that Guard can name the failure.
                throw;
            }
            Check(packet);
        }
    }

    /// <summary>
    /// The unread count must stay between 0 and the packet's length; outside that range the read
    /// position has left the data.
    /// </summary>
    private static void Check(dsPacket packet)
    {
        if (packet.UnreadLength() < 0 || packet.UnreadLength() > packet.Length())
            throw new InvalidOperationException($"read position out of the packet: {packet.UnreadLength()} unread of {packet.Length()}");
    }
}
