using Vorlanx.ServerLoad;

var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "load";
// Skips the mode word, so "storm --clients 50" leaves "--clients" and "50".
var options = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
// Falls back when the name is absent, comes last or is followed by something that is not an int.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(options, name);
    return i >= 0 && i + 1 < options.Length && int.TryParse(options[i + 1], out var v) ? v : fallback;
}

if (mode is "--help" or "help" || options.Contains("--help"))
{
    Console.WriteLine("""
        Usage: Vorlanx.ServerLoad [load|storm|robustness|scale|flood] [options]
          load         (default) N clients connect to the matchmaker at once; --clients N (default 2000);
                       --starters N threads start the connects (default 4; 0 queues every client on the thread pool)
          storm        N clients fill a game server, all close at once, then the next client is timed; --clients N (default 500)
          robustness   seeded random and mutated streams and datagrams against a game server and matchmaker;
                       --streams N (default 6000) --datagrams N (default 30000) --seed N (default 20240611)
          scale        N clients in rooms on several game-server processes: welcome latency of all at once,
                       snapshots per second, input-to-echo latency, processor time and memory, each against its goal;
                       --clients N (default 2000) --servers N (default 4) --room-size N (default 4) --seconds N (default 10);
                       --fleet: the clients search on one matchmaker that runs the game servers (--game-servers) and
                       join their matches with the tokens it gives (the welcome timed is then the matchmaker's)
          flood        one hostile peer at a time while a good client plays: server memory, log lines, the peer dropped,
                       the good client's snapshots and input echo during each, against their goals
        They run the real server program as a child process on loopback and stop it with SIGTERM.
        """);
    return 0;
}

var clients = Option("--clients", mode == "storm" ? 500 : 2000);
// Client sockets here and the server's in the child, plus headroom for the runtime.
var needed = (ulong)((mode == "scale" ? 3 : 1) * clients + 1024);
var limit = FileLimit.Ensure(needed);
Console.WriteLine($"open-file limit: {limit}");
if (limit < needed)
{
    Console.WriteLine($"FAILED: the open-file limit {limit} is below the {needed} this test needs; raise it (ulimit -n {needed}).");
    return 1;
}

return mode switch
{
    "load" => await LoadTest.Run(clients, Option("--starters", 4), TimeSpan.FromSeconds(120)),
    "storm" => await StormTest.Run(clients, TimeSpan.FromSeconds(120)),
    "scale" => await ScaleTest.Run(clients, Option("--servers", 4), Option("--room-size", 4), Option("--seconds", 10), options.Contains("--fleet"), TimeSpan.FromSeconds(300)),
    "flood" => await FloodTest.Run(TimeSpan.FromSeconds(300)),
    "robustness" => await RobustnessTest.Run(Option("--streams", 6000), Option("--datagrams", 30000), Option("--seed", 20240611), TimeSpan.FromSeconds(240)),
    _ => Fail($"unknown mode '{mode}'"),
};

static int Fail(string message)
{
    Console.WriteLine(message);
    return 2;
}
