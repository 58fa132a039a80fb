/*
 * Turns the command line and environment into options, then runs one server until Ctrl+C, SIGTERM
 * or the world's own quit request ends its frame loop. Both signals only cancel a shared token
 * that ServerHost.Run watches, so the listeners are stopped on the main thread. The exit code is 2
 * for bad options or a missing key, 1 for a failed start, 0 otherwise.
 */
using System.Runtime.InteropServices;
using Vorlanx.Engine;
using Vorlanx.Server;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (FormatException e)
{
    // One line that says what is wrong; the whole list is one --help away.
    Console.Error.WriteLine($"{e.Message} (--help lists the options)");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
// The fleet key comes from the environment, so it shows in no process list; the program's own game
// servers get a fresh one.
var fleetKey = Environment.GetEnvironmentVariable(FleetMember.KeyVariable);
if (string.IsNullOrEmpty(fleetKey))
{
    if (options.NeedsFleetKey)
    {
        Console.Error.WriteLine($"--fleet-port and --matchmaker need the fleet key in {FleetMember.KeyVariable}.");
        return 2;
    }
    // With GameServers at 2, 16 random bytes become a key of 32 hex digits; at 0 the key stays
    // null.
    fleetKey = options.GameServers > 0 ? Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) : null;
}
var parent = int.TryParse(Environment.GetEnvironmentVariable(FleetMember.ParentVariable), out var parentId) ? parentId : (int?)null;
options = options with { FleetKey = fleetKey, FleetParent = parent };

var log = new DebugLog();
var sink = new ConsoleLogSink();
log.Logged += sink.Write;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Otherwise the runtime would end the process before Run could stop the listeners.
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

try
{
    return Serve(options, log, stop.Token);
}
finally
{
    sink.Dispose();
    Console.Out.Flush();
}

static int Serve(ServerOptions options, DebugLog log, CancellationToken stop)
{
    Warmup.Run(TimeSpan.FromSeconds(5));
    try
    {
        var host = new ServerHost(options, log);
        // The first frame starts the servers, so only after it does a null below mean a failed
        // start.
        host.RunFrame(0f);
        if ((!options.NoMatchmaker && host.Manager.Matchmaker is null) || (options.GameServerPort is not null && host.Manager.GameServer is null))
        {
            log.LogError("The server could not start; see the lines above.");
            // Run is never reached here, so whichever server did start is stopped by hand.
            host.Manager.OnApplicationQuit();
            return 1;
        }
        host.Run(stop);
    }
    catch (System.Net.Sockets.SocketException e)
    {
        log.LogError($"The server could not start: {e.Message}");
        return 1;
    }
    log.Log("Server stopped.");
    return 0;
}
