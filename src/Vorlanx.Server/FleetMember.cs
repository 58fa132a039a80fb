using System.Diagnostics;
using System.Net.Sockets;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// A game server's side of the fleet: keeps a link to the matchmaker's fleet port (connecting again when it
/// drops), registers with the fleet key, reports its players every second, holds the rooms the matchmaker
/// gives it, and says when one has emptied. A game server started by the matchmaker's program also ends
/// when that program has gone.
/// </summary>
public sealed class FleetMember : IDisposable
{
    public const string KeyVariable = "VORLANX_FLEET_KEY";
    public const string ParentVariable = "VORLANX_FLEET_PARENT";

    private readonly dsNetworkManager _manager;
    private readonly dsServer _server;
    private readonly string _host;
    private readonly int _port;
    private readonly string _key;
    private readonly CancellationTokenSource _stop = new();
    private FleetLink? _link;
    private Timer? _report;

    public FleetMember(dsNetworkManager manager, dsServer server, string host, int port, string key)
    {
        _manager = manager;
        _server = server;
        _host = host;
        _port = port;
        _key = key;
    }

    /// <summary>The process whose end ends this game server too; none by default.</summary>
    public int? ParentProcess { get; init; }

    /// <summary>How often the players are reported (the matchmaker counts silence as death).</summary>
    public TimeSpan ReportInterval { get; init; } = TimeSpan.FromSeconds(1);

    public bool Connected => _link is { Closed: false };

    private ServerLog Log => _server.Log;

    public void Start()
    {
        _ = Keep(_stop.Token);
        _report = new Timer(_ => _server.Queue.ExecuteOnMainThread(Report), null, ReportInterval, ReportInterval);
    }

    private async Task Keep(CancellationToken stop)
    {
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(_host, _port, stop).ConfigureAwait(false);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
                var closed = new TaskCompletionSource();
                var link = new FleetLink(socket, body => _server.Queue.ExecuteOnMainThread(() => Handle(body)), () => closed.TrySetResult());
                link.Start();
                link.Send(new FleetRegisterMessage(_key, _server.Port, _server.MaxPlayers));
                _link = link;
                Log.Log($"Registered with the matchmaker at {_host}:{_port} (process {Environment.ProcessId})");
                first = true;
                await closed.Task.WaitAsync(stop).ConfigureAwait(false);
                Log.LogError($"Lost the matchmaker at {_host}:{_port}; trying again");
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (first) Log.LogError($"Could not reach the matchmaker at {_host}:{_port}: {e.Message}; trying every second");
                first = false;
            }
            if (ParentGone())
            {
                Log.Log("The program that started this game server has gone; stopping");
                _manager.World.Quit();
                return;
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private bool ParentGone()
    {
        if (ParentProcess is not { } pid) return false;
        try
        {
            using var parent = Process.GetProcessById(pid);
            return parent.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    // Main thread.
    private void Report()
    {
        if (ParentGone())
        {
            Log.Log("The program that started this game server has gone; stopping");
            _manager.World.Quit();
            return;
        }
        // Seats held for players still to come count as taken, so a match nobody joins cannot make a game
        // server hold rooms without end.
        _link?.Send(new FleetLoadMessage(_server.clients.Values.Count(c => c.Room is not null) + _manager.HeldSeats));
    }

    // Main thread.
    private void Handle(byte[] body)
    {
        try
        {
            var allocate = Message.Read<FleetAllocateMessage>(body);
            _manager.Reserve(allocate.Room, allocate.Tokens);
        }
        catch (Exception e) when (e is PacketReadException or InvalidDataException or ArgumentException)
        {
            Log.LogError($"The matchmaker sent a bad fleet message ({e.Message})");
        }
    }

    /// <summary>Tells the matchmaker a match's room has emptied. Main thread.</summary>
    internal void RoomEnded(int room) => _link?.Send(new FleetRoomEndedMessage(room));

    public void Dispose()
    {
        _report?.Dispose();
        _stop.Cancel();
        _link?.Close();
        _stop.Dispose();
    }
}
