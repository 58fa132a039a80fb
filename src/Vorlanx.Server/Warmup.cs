using System.Net;
using System.Net.Sockets;
using Vorlanx.Engine;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// Runs one connection through a throwaway matchmaker and game server on loopback before the real ones
/// start: accept, welcome, a message each way and the close. The code on that path is then compiled, so the
/// first burst of real connections does not wait on the JIT. Nothing of it reaches the program's log.
/// </summary>
internal static class Warmup
{
    public static void Run(TimeSpan limit)
    {
        var log = new ServerLog(new DebugLog { Capacity = 64 }, TextWriter.Null);
        try
        {
            using var cancel = new CancellationTokenSource(limit);
            var matchmaker = new dsMatchmaker(log);
            var game = new dsServer(log, matchmaker.Queue);
            try
            {
                matchmaker.Start(2, 0, 0);
                game.Start(2, 0);
                Visit(matchmaker.Port, new JoinedSearchMessage(1, "warmup").ToFrame(), matchmaker.Queue, cancel.Token);
                Visit(game.Port, new WelcomeReceivedMessage(1, "warmup", 0, 0, 0).ToFrame(), matchmaker.Queue, cancel.Token);
            }
            finally
            {
                matchmaker.Dispose();
                game.Dispose();
            }
        }
        catch (Exception)
        {
            // a warm-up that cannot run changes nothing but the first connections' speed
        }
    }

    private static void Visit(int port, byte[] message, ThreadManager queue, CancellationToken cancel)
    {
        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true })
        {
            client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel).AsTask().Wait(cancel);
            var welcome = new byte[64];
            client.ReceiveAsync(welcome, SocketFlags.None, cancel).AsTask().Wait(cancel);
            client.Send(message);
            while (queue.PendingCount == 0 && !cancel.IsCancellationRequested) Thread.Sleep(1);
        }
        queue.UpdateMain();
    }
}
