using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Vorlanx.Net;

namespace Vorlanx.NetPlay.Relay;

/// <summary>
/// A relay in the process between players and the servers, on loopback: it forwards the matchmaker's TCP, and the TCP
/// and UDP of every game server a <c>matchFound</c> names, adding each direction's delay, jitter and datagram loss from
/// one seed. Players connect to a <see cref="RelayPort"/>'s matchmaker port; the relay rewrites each <c>matchFound</c>
/// on it to name a port of its own for that game server (TCP and UDP on the same number), so the players' game code
/// needs no change and everything on a port is its one player's.
/// </summary>
public sealed class NetRelay : IDisposable
{
    private readonly IPEndPoint _matchmaker;
    private readonly LinkConditions _up;
    private readonly LinkConditions _down;
    private readonly int _seed;
    private readonly DelayLine _line = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpListener> _listeners = new();
    private readonly Dictionary<(RelayPort, string), GameForward> _games = new();
    private readonly ConcurrentBag<Socket> _sockets = new();
    private int _links;

    /// <param name="matchmaker">The real matchmaker.</param>
    /// <param name="up">What the relay does to traffic from players to the servers.</param>
    /// <param name="down">What it does to traffic from the servers to players.</param>
    /// <param name="seed">The seed of every decision: the same seed, the same delays and losses per link.</param>
    public NetRelay(IPEndPoint matchmaker, LinkConditions up, LinkConditions down, int seed)
    {
        up.Check();
        down.Check();
        _matchmaker = matchmaker;
        _up = up;
        _down = down;
        _seed = seed;
        First = OpenPort();
    }

    /// <summary>The port opened with the relay, for a player or for players who need no figures of their own.</summary>
    public RelayPort First { get; }

    /// <summary>Where players reach the matchmaker through <see cref="First"/>.</summary>
    public IPEndPoint MatchmakerEndPoint => First.MatchmakerEndPoint;

    /// <summary>Everything from players to the servers, on every port.</summary>
    public DirectionCounters Up { get; } = new();

    /// <summary>Everything from the servers to players, on every port.</summary>
    public DirectionCounters Down { get; } = new();

    /// <summary>A new matchmaker port, for one player.</summary>
    public RelayPort OpenPort()
    {
        var listener = Listen();
        var port = new RelayPort((IPEndPoint)listener.LocalEndpoint, Up, Down);
        _ = AcceptLoop(listener, () => Connect(_matchmaker), port, FrameStream.RewritingMatchFound(found => ThroughRelay(port, found)));
        return port;
    }

    /// <summary>The relay's port on <see cref="First"/> for a game server (TCP and UDP), opened on first use.</summary>
    public int ForwardGameServer(IPEndPoint server) => ForwardGameServer(First, server);

    private int ForwardGameServer(RelayPort port, IPEndPoint server)
    {
        lock (_games)
        {
            var key = (port, server.ToString());
            if (!_games.TryGetValue(key, out var game)) _games[key] = game = new GameForward(this, port, server);
            return game.Port;
        }
    }

    private TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _listeners.Add(listener);
        return listener;
    }

    private async Task AcceptLoop(TcpListener listener, Func<Socket> upstream, RelayPort port, Func<byte[], byte[]> downFilter)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            _ = Link(client, upstream, port, downFilter);
        }
    }

    private async Task Link(Socket client, Func<Socket> upstream, RelayPort port, Func<byte[], byte[]> downFilter)
    {
        _sockets.Add(client);
        client.NoDelay = true;
        Socket server;
        try
        {
            server = upstream();
        }
        catch (SocketException)
        {
            client.Dispose();
            return;
        }
        _sockets.Add(server);
        var link = Interlocked.Increment(ref _links);
        var up = new LinkModel(_up, LinkModel.SeedOf(_seed, link, up: true));
        var down = new LinkModel(_down, LinkModel.SeedOf(_seed, link, up: false));
        // Either side closing ends the link once what that side sent has been delivered: both get a clean end of
        // stream, and the other way has a moment to finish before the sockets close.
        var upward = Pipe(client, server, up, port.Up, null);
        var downward = Pipe(server, client, down, port.Down, new FrameStream(downFilter));
        await Task.WhenAny(upward, downward);
        foreach (var socket in new[] { client, server })
        {
            try
            {
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // already gone
            }
        }
        await Task.WhenAny(Task.WhenAll(upward, downward), Task.Delay(TimeSpan.FromSeconds(5)));
        client.Dispose();
        server.Dispose();
    }

    private MatchFoundMessage ThroughRelay(RelayPort port, MatchFoundMessage found)
    {
        var server = Resolve(found.Host, found.Port);
        return server is null ? found : found with { Host = "127.0.0.1", Port = ForwardGameServer(port, server) };
    }

    // A game server that names every address of its machine is reached where the matchmaker was.
    private IPEndPoint? Resolve(string host, int port) =>
        IPAddress.TryParse(host, out var address) && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            ? port is < 1 or > 65535 ? null : new IPEndPoint(_matchmaker.Address, port)
            : Endpoints.Resolve(host, port);

    private static Socket Connect(IPEndPoint to)
    {
        var socket = new Socket(to.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Connect(to);
        }
        catch (SocketException)
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    /// <summary>One direction of a stream: read, give each piece its due time (in order), write it when due.</summary>
    private async Task Pipe(Socket from, Socket to, LinkModel model, DirectionCounters counters, FrameStream? frames)
    {
        var queue = Channel.CreateUnbounded<(double Due, byte[] Data)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writer = WriteWhenDue(queue.Reader, to, counters);
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0) break;
                var data = frames is null ? buffer.AsSpan(0, n).ToArray() : frames.Push(buffer.AsSpan(0, n));
                if (data.Length > 0) queue.Writer.TryWrite((model.Stream(_line.NowMs), data));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the peer or the relay closed
        }
        queue.Writer.TryComplete();
        await writer;
    }

    private async Task WriteWhenDue(ChannelReader<(double Due, byte[] Data)> queue, Socket to, DirectionCounters counters)
    {
        try
        {
            await using var stream = new NetworkStream(to, ownsSocket: false);
            await foreach (var (due, data) in queue.ReadAllAsync(_stop.Token))
            {
                // Timers count whole milliseconds and may wake a little early: wait again until it is due.
                for (var wait = due - _line.NowMs; wait > 0; wait = due - _line.NowMs)
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(wait)), _stop.Token);
                await stream.WriteAsync(data, _stop.Token);
                counters.Stream(data.Length);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the receiver or the relay closed
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        foreach (var listener in _listeners) listener.Stop();
        lock (_games)
            foreach (var game in _games.Values) game.Dispose();
        foreach (var socket in _sockets) socket.Dispose();
        _line.Dispose();
        _stop.Dispose();
    }

    /// <summary>One game server: a TCP listener and a UDP socket on one port, and one upstream UDP socket per player,
    /// so the server sees each player at an address of its own.</summary>
    private sealed class GameForward : IDisposable
    {
        private readonly NetRelay _relay;
        private readonly RelayPort _port;
        private readonly IPEndPoint _server;
        private readonly TcpListener _listener;
        private readonly Socket _udp;
        private readonly Dictionary<EndPoint, Flow> _flows = new();

        public GameForward(NetRelay relay, RelayPort port, IPEndPoint server)
        {
            _relay = relay;
            _port = port;
            _server = server;
            (_listener, _udp) = BindPair();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = relay.AcceptLoop(_listener, () => Connect(_server), port, port.Observe);
            _ = ReceiveLoop();
        }

        public int Port { get; }

        // A TCP port whose number is free for UDP too.
        private static (TcpListener, Socket) BindPair()
        {
            for (var attempt = 0; ; attempt++)
            {
                var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                try
                {
                    udp.Bind(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port));
                    return (listener, udp);
                }
                catch (SocketException) when (attempt < 50)
                {
                    udp.Dispose();
                    listener.Stop();
                }
            }
        }

        private async Task ReceiveLoop()
        {
            var buffer = new byte[64 * 1024];
            var any = new IPEndPoint(IPAddress.Any, 0);
            while (!_relay._stop.IsCancellationRequested)
            {
                SocketReceiveFromResult got;
                try
                {
                    got = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, any, _relay._stop.Token);
                }
                catch (SocketException)
                {
                    // Windows reports an earlier send's unreachable port here; the socket itself is fine.
                    continue;
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }
                if (!_flows.TryGetValue(got.RemoteEndPoint, out var flow))
                {
                    flow = new Flow(this, got.RemoteEndPoint, Interlocked.Increment(ref _relay._links));
                    _flows.Add(got.RemoteEndPoint, flow);
                }
                flow.Up(buffer.AsSpan(0, got.ReceivedBytes));
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _udp.Dispose();
            foreach (var flow in _flows.Values) flow.Dispose();
        }

        /// <summary>One player's datagrams, both ways.</summary>
        private sealed class Flow : IDisposable
        {
            private readonly GameForward _game;
            private readonly EndPoint _player;
            private readonly Socket _upstream;
            private readonly LinkModel _upModel;
            private readonly LinkModel _downModel;

            public Flow(GameForward game, EndPoint player, int link)
            {
                _game = game;
                _player = player;
                _upModel = new LinkModel(game._relay._up, LinkModel.SeedOf(game._relay._seed, link, up: true));
                _downModel = new LinkModel(game._relay._down, LinkModel.SeedOf(game._relay._seed, link, up: false));
                _upstream = new Socket(game._server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                _upstream.Connect(game._server);
                _ = ReceiveLoop();
            }

            public void Up(ReadOnlySpan<byte> datagram)
            {
                var relay = _game._relay;
                var (lost, due) = _upModel.Datagram(relay._line.NowMs);
                if (lost)
                {
                    _game._port.Up.LostOne();
                    return;
                }
                var copy = datagram.ToArray();
                relay._line.At(due, () =>
                {
                    if (Send(() => _upstream.Send(copy))) _game._port.Up.Datagram(copy.Length);
                });
            }

            private async Task ReceiveLoop()
            {
                var relay = _game._relay;
                var buffer = new byte[64 * 1024];
                while (!relay._stop.IsCancellationRequested)
                {
                    int n;
                    try
                    {
                        n = await _upstream.ReceiveAsync(buffer, SocketFlags.None, relay._stop.Token);
                    }
                    catch (SocketException)
                    {
                        continue;
                    }
                    catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                    {
                        return;
                    }
                    var (lost, due) = _downModel.Datagram(relay._line.NowMs);
                    if (lost)
                    {
                        _game._port.Down.LostOne();
                        continue;
                    }
                    var copy = buffer.AsSpan(0, n).ToArray();
                    relay._line.At(due, () =>
                    {
                        if (Send(() => _game._udp.SendTo(copy, _player))) _game._port.Down.Datagram(copy.Length);
                    });
                }
            }

            private static bool Send(Action send)
            {
                try
                {
                    send();
                    return true;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return false;
                }
            }

            public void Dispose() => _upstream.Dispose();
        }
    }
}
