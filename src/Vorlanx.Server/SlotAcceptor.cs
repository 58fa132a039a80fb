/*
 * Takes connections from a TCP listener and hands each to a numbered slot. Start launches several
 * Run loops on one listener; Run awaits an accept, posts the next, then lets Assign look for a
 * slot. The loops share the slots and the FreeSlotHint, and TcpSlot.TryConnect settles which loop
 * gets a contested slot. Cancelling the token or stopping the listener ends the loops.
 */
using System.Net.Sockets;

namespace Vorlanx.Server;

/// <summary>Accept loops shared by the game server and the matchmaker: each keeps one accept outstanding and
/// posts the next as soon as a connection arrives; each connection goes to the first free slot.</summary>
internal static class SlotAcceptor
{
    /// <summary>Accepts outstanding at once, so a burst of connections is taken in parallel.</summary>
    public static int Loops => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    public static void Start(TcpListener listener, Func<int, TcpSlot?> slotAt, Func<int> maxSlots, FreeSlotHint hint, ServerLog log, CancellationToken stop)
    {
        for (var i = 0; i < Loops; i++) _ = Run(listener, slotAt, maxSlots, hint, log, stop);
    }

    public static async Task Run(TcpListener listener, Func<int, TcpSlot?> slotAt, Func<int> maxSlots, FreeSlotHint hint, ServerLog log, CancellationToken stop)
    {
        Task<Socket> pending;
        try
        {
            pending = listener.AcceptSocketAsync(stop).AsTask();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return;
        }
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (stop.IsCancellationRequested) return;
                log.LogError($"Error accepting a connection: {e.Message}");
                // The pause keeps a lasting socket error from flooding the log in a tight loop. It
                // takes no stop token, so it does not throw on a stop; the loop condition sees the
                // stop afterwards.
                await Task.Delay(50, CancellationToken.None).ConfigureAwait(false);
                pending = NextAccept(listener, stop);
                continue;
            }
            pending = NextAccept(listener, stop);
            Assign(socket, slotAt, maxSlots(), hint, log);
        }
    }

    /// <summary>
    /// Puts an exception thrown by the call itself into the task, so it surfaces at the next await
    /// in Run, after the socket just accepted has gone to Assign, instead of losing that socket.
    /// </summary>
    private static Task<Socket> NextAccept(TcpListener listener, CancellationToken stop)
    {
        try
        {
            return listener.AcceptSocketAsync(stop).AsTask();
        }
        catch (Exception e)
        {
            return Task.FromException<Socket>(e);
        }
    }

    /// <summary>
    /// Owns the socket until a TryConnect succeeds and the slot takes it over; the other ways out
    /// dispose it.
    /// </summary>
    private static void Assign(Socket socket, Func<int, TcpSlot?> slotAt, int max, FreeSlotHint hint, ServerLog log)
    {
        TcpSlot.Accepted accepted;
        try
        {
            accepted = TcpSlot.Accepted.Of(socket, hasOptions: TcpSlot.ListenerOptionsCarryOver);
        }
        catch (Exception)
        {
            socket.Dispose();
            return;
        }
        var remote = accepted.Remote;
        log.Log($"Incoming connection from {remote}");
        try
        {
            // Every slot below the hint is taken; the walk below it only runs when the server looks full.
            var (start, frees) = hint.Begin();
            // With a start of 3 and 4 slots this tries 3 and 4, and the second loop tries 1 and 2.
            // A false TryConnect means the slot is taken, perhaps by another accept loop a moment
            // ago, so the search goes on.
            for (var i = Math.Max(1, start); i <= max; i++)
            {
                if (slotAt(i) is not { } slot || !slot.TryConnect(socket, accepted)) continue;
                hint.Taken(start, frees, i);
                return;
            }
            // TcpSlot.Detach empties a slot just before it tells the hint, so a slot below start
            // may already be free.
            for (var i = 1; i < start && i <= max; i++)
            {
                if (slotAt(i) is { } slot && slot.TryConnect(socket, accepted)) return;
            }
        }
        catch (Exception e)
        {
            log.LogError($"{remote} failed to connect: {e.Message}");
            socket.Dispose();
            return;
        }
        log.LogError($"{remote} failed to connect: Server full!");
        socket.Dispose();
    }
}
