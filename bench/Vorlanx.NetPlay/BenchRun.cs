/*
 * Runs a group of headless players through a relay that delays and drops traffic, and judges the
 * matches they play. Play sets up the server, relay and players, then PlayAll drives the frames
 * and collects finished matches as it goes. Players' own records are grouped by room and start
 * time, paired with the server results seen on each player's relay port, and checked for faults.
 * Player i and port i belong together in every list and array, so their order must not change.
 * Faults decide the exit code before the measured figures do.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Vorlanx.Net;
using Vorlanx.NetPlay.Relay;

namespace Vorlanx.NetPlay;

/// <summary>The benchmark: N headless players through the relay, each playing M whole matches, each match checked
/// against the server's results, then the figures against their goals.</summary>
internal static class BenchRun
{
    /// <summary>A match did not end, or a player's table disagreed with the server's.</summary>
    public const int MatchFaultExitCode = 1;
    /// <summary>Every match was right but a figure missed its goal.</summary>
    public const int GoalMissedExitCode = 3;

    public static int Play(NetPlayOptions options)
    {
        // Declared first so that it is disposed last: the players go in the finally block, then
        // the relay, then the server program.
        using var child = options.StartServer ? new ServerChild() : null;
        IPEndPoint matchmaker;
        if (child is not null)
        {
            if (!child.WaitStarted(TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("The server program did not start.");
                return MatchFaultExitCode;
            }
            matchmaker = new IPEndPoint(IPAddress.Loopback, child.MatchmakerPort);
        }
        else
        {
            // Without a server of its own, the run requires options.Server to be set; a null here
            // throws.
            var (host, port) = options.Server!.Value;
            if (Endpoints.Resolve(host, port) is not { } found)
            {
                Console.Error.WriteLine($"The server host '{host}' cannot be resolved.");
                return NetPlayOptions.BadOptionExitCode;
            }
            matchmaker = found;
        }

        var link = new LinkConditions(options.DelayMs, options.JitterMs, options.Loss);
        // The same conditions apply in both directions, so a 50 ms delay adds about 100 ms to a
        // round trip before jitter.
        using var relay = new NetRelay(matchmaker, link, link, options.Seed);
        var ports = new List<RelayPort>();
        var players = new List<HeadlessPlayer>();
        try
        {
            for (var i = 0; i < options.Clients; i++)
            {
                var port = relay.OpenPort();
                ports.Add(port);
                // Constructing a player already signs it in and brings it to the hangar, one
                // player after another. Searching starts only when PlayAll runs frames. Seeds
                // differ by one per player: run seed 1 gives 7920, 7921 and so on.
                players.Add(new HeadlessPlayer($"c{i + 1}", port.MatchmakerAddress, unchecked(options.Seed * 7919 + i + 1)) { WantsMatches = true });
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{options.Clients} players, {options.Matches} matches each, through the relay: {options.DelayMs} ms each way, jitter ±{options.JitterMs} ms, loss {options.Loss}, seed {options.Seed}"));
            var code = PlayAll(options, players, ports, child);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay: up {relay.Up.Datagrams} datagrams passed, {relay.Up.Lost} lost ({Share(relay.Up)}); down {relay.Down.Datagrams} passed, {relay.Down.Lost} lost ({Share(relay.Down)})"));
            return code;
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>
    /// Plays until each player has its matches, something gets stuck or the time is up, then
    /// reports. The child is null when the server was not started here, which leaves the processor
    /// figure empty.
    /// </summary>
    private static int PlayAll(NetPlayOptions options, List<HeadlessPlayer> players, List<RelayPort> ports, ServerChild? child)
    {
        var cpuBefore = child?.ProcessorTime;
        var rooms = new List<RunReport.RoomMatch>();
        // For each player, taken counts the matches already moved to waiting, and results is the
        // index of the next unread server result on its port.
        var taken = new int[players.Count];
        var results = new int[players.Count];
        var faults = new List<string>();
        var started = new Dictionary<HeadlessPlayer, double>();
        var waiting = new List<(int Player, PlayedMatch Match)>();
        var clock = Stopwatch.StartNew();

        // Each room's match once none of its players is still in it (a room number is the matchmaker's, never reused).
        void Collect(bool all = false)
        {
            // A room is held back while a player is still in it, so a match isn't reported with
            // entries missing. The final call passes all and reports whatever is left.
            var busy = all ? [] : players.Where(p => p.Phase is PlayerPhase.Playing or PlayerPhase.Leaving).Select(p => p.Session?.Room).ToHashSet();
            for (var i = 0; i < players.Count; i++)
                for (; taken[i] < players[i].Matches.Count; taken[i]++) waiting.Add((i, players[i].Matches[taken[i]]));
            // ToList fixes the groups before the loop body removes their entries from waiting.
            foreach (var group in waiting.GroupBy(d => d.Match.Room).Where(g => !busy.Contains(g.Key)).SelectMany(Occasions).ToList())
            {
                waiting.RemoveAll(w => group.Contains(w));
                var entries = group.Select(d =>
                {
                    MatchResultMessage? server = null;
                    // Only a match that ended uses up a server result. If a player's first and
                    // third matches ended and the second was lost, the third takes Results[1].
                    // With no result left, server stays null.
                    if (d.Match.Ended && results[d.Player] < ports[d.Player].Results.Count) server = ports[d.Player].Results[results[d.Player]++];
                    return (players[d.Player].Name, d.Match, server);
                }).ToList();
                var match = new RunReport.RoomMatch(rooms.Count + 1, group[0].Match.Room, entries);
                rooms.Add(match);
                Console.WriteLine(RunReport.Line(match));
                foreach (var fault in RunReport.Faults(match))
                {
                    faults.Add(fault);
                    Console.WriteLine($"  FAULT {fault}");
                }
            }
        }

        // Called once per frame until the run is complete; besides looking for stuck players, it
        // stops those with enough matches from searching again.
        bool Stuck()
        {
            foreach (var p in players)
            {
                if (p.Matches.Count >= options.Matches) p.WantsMatches = false;
                // The clock starts when a player is first seen outside the hangar, so the limit
                // covers searching, playing and leaving together.
                if (p.Phase == PlayerPhase.Hangar) started.Remove(p);
                else if (!started.TryGetValue(p, out var since)) started[p] = clock.Elapsed.TotalSeconds;
                else if (clock.Elapsed.TotalSeconds - since > options.MatchTimeoutSeconds)
                {
                    faults.Add($"{p.Name}: its match did not end within {options.MatchTimeoutSeconds} s (phase {p.Phase}, search {p.Lobby.State})");
                    return true;
                }
                // Failures adds up over the whole run and isn't reset by a match that succeeds.
                if (p.Failures > 20)
                {
                    faults.Add($"{p.Name}: 20 searches failed, the last with {p.LastFailure}");
                    return true;
                }
            }
            return false;
        }

        var pacer = new Pacer();
        var last = 0;
        // The callback collects before it tests for completion, so the last matches are reported
        // in the call that ends the run. The span passed grows with the match count: 300 s and 3
        // matches give 1020 s.
        pacer.Run(players, null, () =>
        {
            var finished = players.Sum(p => p.Matches.Count);
            // Entries still waiting force another attempt each frame, because their room may have
            // emptied without the number of finished matches changing.
            if (finished != last || waiting.Count > 0)
            {
                last = finished;
                Collect();
            }
            return players.All(p => p.Matches.Count >= options.Matches && p.Phase == PlayerPhase.Hangar) || Stuck();
        }, TimeSpan.FromSeconds(options.MatchTimeoutSeconds * options.Matches + 120));
        Collect(all: true);
        // Added only when no other fault is known, so an earlier cause stays first in the list.
        if (players.Any(p => p.Matches.Count < options.Matches) && faults.Count == 0) faults.Add("the run's time ran out before every match was played");

        if (child is { HasExited: true })
        {
            faults.Add($"the server program stopped during the run (exit code {child.ExitCode})");
            Console.WriteLine($"The server program stopped during the run (exit code {child.ExitCode}); its last lines:");
            foreach (var line in child.LastLines) Console.WriteLine($"  {line}");
        }
        // Processor time is read only from a server still running; without both readings the
        // figure is null.
        var cpuAfter = child is { HasExited: false } ? child.ProcessorTime : (TimeSpan?)null;
        var cpu = cpuAfter is { } after && cpuBefore is { } before ? after - before : (TimeSpan?)null;
        var figures = RunReport.Measure(players.SelectMany(p => p.Matches).ToList(), rooms, cpu);
        Console.WriteLine();
        foreach (var line in RunReport.Summary(figures)) Console.WriteLine(line);
        if (pacer.LateFrames > 0) Console.WriteLine($"note: the players' frames fell behind real time {pacer.LateFrames} times");
        // A fault returns before the goals are considered, so figures from a faulty run can't give
        // exit code 0 or 3.
        if (faults.Count > 0)
        {
            Console.WriteLine($"FAILED: {faults.Count} match faults; the first: {faults[0]}");
            return MatchFaultExitCode;
        }
        return figures.AllMet ? 0 : GoalMissedExitCode;
    }

    // A room's number comes again once its match is over: the players of one match began it within moments.
    private static IEnumerable<List<(int Player, PlayedMatch Match)>> Occasions(IEnumerable<(int Player, PlayedMatch Match)> sameRoom)
    {
        var current = new List<(int Player, PlayedMatch Match)>();
        foreach (var entry in sameRoom.OrderBy(e => e.Match.StartedAt))
        {
            // Measured from the group's first start, not the previous one: starts at 0, 2, 300 and
            // 301 s make two groups, and 0, 50 and 70 split before 70.
            if (current.Count > 0 && entry.Match.StartedAt - current[0].Match.StartedAt > 60)
            {
                yield return current;
                current = new List<(int Player, PlayedMatch Match)>();
            }
            current.Add(entry);
        }
        if (current.Count > 0) yield return current;
    }

    /// <summary>
    /// Datagrams counts those passed, so the total is both added together: 5 lost and 95 passed
    /// give 5 percent. The minimum of 1 turns an idle direction into 0 instead of NaN.
    /// </summary>
    private static string Share(DirectionCounters d) =>
        (d.Lost / (double)Math.Max(1, d.Lost + d.Datagrams)).ToString("P2", CultureInfo.InvariantCulture);
}
