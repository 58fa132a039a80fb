using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Vorlanx.Net;

namespace Vorlanx.Server;

/// <summary>
/// The matchmaker's online matches: a queue per region of people searching alone or as a party, parties made
/// and joined by a short code, and the matches formed from the queues. A region's match forms at once when
/// four are waiting, or after the fill time with at least one; the empty seats go to bots. A party plays on
/// one team. Main thread only (the matchmaker's queue).
/// </summary>
public sealed partial class OnlineSearch
{
    /// <summary>How long a party's code admits new members.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public const int CodeLength = 6;
    /// <summary>Letters and digits that cannot be mistaken for one another (no 0/O, 1/I/L).</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int MaxPartySize = 2;
    /// <summary>Codes one connection may try in a minute; past that every try is refused without a lookup.</summary>
    public const int MaxCodeTriesPerMinute = 10;
    public const double DefaultFillSeconds = 15;

    private readonly dsMatchmaker _matchmaker;
    private readonly Dictionary<int, Person> _people = new();
    private readonly Dictionary<string, Party> _parties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Group>> _queues = new(StringComparer.Ordinal);
    private DateTimeOffset _noServerUntil = DateTimeOffset.MinValue;

    internal OnlineSearch(dsMatchmaker matchmaker) => _matchmaker = matchmaker;

    /// <summary>How long the first of a region's queue waits before its match is filled with bots.</summary>
    public TimeSpan FillTime { get; set; } = TimeSpan.FromSeconds(DefaultFillSeconds);

    private sealed class Person(int slot, int generation)
    {
        public readonly int Slot = slot;
        public readonly int Generation = generation;
        public Party? Party;
        public Group? Searching;
        public string Nickname = "";
        public readonly Queue<DateTimeOffset> CodeTries = new();
    }

    private sealed class Party(string code, DateTimeOffset expires)
    {
        public readonly string Code = code;
        public readonly DateTimeOffset Expires = expires;
        public readonly List<Person> Members = new();
    }

    private sealed class Group(string region, DateTimeOffset since, List<Person> members)
    {
        public readonly string Region = region;
        public readonly DateTimeOffset Since = since;
        public readonly List<Person> Members = members;
        public DateTimeOffset LastStatus = since;
        public bool IsParty => Members.Count > 1;
    }

    private DateTimeOffset Now => _matchmaker.Clock.GetUtcNow();
    private ServerLog Log => _matchmaker.Log;

    [GeneratedRegex("^[a-z0-9]{1,8}$", RegexOptions.CultureInvariant)]
    private static partial Regex RegionPattern();

    /// <summary>True for a region name the matchmaker takes: 1 to 8 lower-case letters or digits.</summary>
    public static bool IsRegion(string? region) => region is not null && RegionPattern().IsMatch(region);

    /// <summary>People searching in a region now (parties counted by their members).</summary>
    public int Searching(string region) => _queues.TryGetValue(region, out var q) ? q.Sum(g => g.Members.Count) : 0;

    /// <summary>The code of the slot's party, or null.</summary>
    public string? PartyOf(int slot) => _people.TryGetValue(slot, out var p) ? p.Party?.Code : null;

    private Person PersonOf(int slot)
    {
        var generation = _matchmaker.clients.TryGetValue(slot, out var c) ? c.tcp.Generation : 0;
        if (_people.TryGetValue(slot, out var p) && p.Generation == generation) return p;
        // A slot taken by a new connection is a new person.
        if (p is not null) Gone(p);
        p = new Person(slot, generation);
        _people[slot] = p;
        return p;
    }

    /// <summary>onlineSearch: the person (and its whole party) searches in the region.</summary>
    internal void Search(int slot, OnlineSearchMessage message)
    {
        var peer = _matchmaker.clients.TryGetValue(slot, out var c) ? c.tcp.RemoteAddress : slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!IsRegion(message.Region))
        {
            _matchmaker.PeerLog.Write(peer, "bad region", $"Search of client {slot} refused: region '{LogText.Peer(message.Region)}' is not 1 to 8 lower-case letters or digits");
            return;
        }
        var person = PersonOf(slot);
        person.Nickname = PlayerIdentity.CleanNickname(message.Nickname);
        var members = person.Party?.Members.ToList() ?? [person];
        // Whoever of them searched before searches again, here.
        foreach (var m in members) Cancel(m);
        var group = new Group(message.Region, Now, members);
        foreach (var m in members) m.Searching = group;
        if (!_queues.TryGetValue(group.Region, out var queue)) _queues[group.Region] = queue = new();
        queue.Add(group);
        Log.Log($"{LogText.Peer(person.Nickname)} (client {slot}) searches in {group.Region}{(group.IsParty ? $" with a party of {members.Count}" : "")}");
        Status(group);
        Form(group.Region);
    }

    /// <summary>cancelSearch: the person's search ends, and so does its party's.</summary>
    internal void CancelSearch(int slot)
    {
        if (_people.TryGetValue(slot, out var person)) Cancel(person);
    }

    private void Cancel(Person person)
    {
        if (person.Searching is not { } group) return;
        foreach (var m in group.Members) m.Searching = null;
        if (_queues.TryGetValue(group.Region, out var queue))
        {
            queue.Remove(group);
            if (queue.Count == 0) _queues.Remove(group.Region);
        }
    }

    /// <summary>makeParty: a new party with a fresh code, the maker its first member.</summary>
    internal void MakeParty(int slot)
    {
        var person = PersonOf(slot);
        LeaveParty(person, tell: false);
        string code;
        do code = NewCode();
        while (_parties.ContainsKey(code));
        var party = new Party(code, Now + CodeLifetime);
        _parties[code] = party;
        Join(person, party);
        Log.Log($"Client {slot} made party {code}");
    }

    /// <summary>joinParty: the party of the code, if it has room and its code still admits.</summary>
    internal void JoinParty(int slot, JoinPartyMessage message)
    {
        var person = PersonOf(slot);
        var now = Now;
        while (person.CodeTries.Count > 0 && now - person.CodeTries.Peek() >= TimeSpan.FromMinutes(1)) person.CodeTries.Dequeue();
        person.CodeTries.Enqueue(now);
        if (person.CodeTries.Count > MaxCodeTriesPerMinute)
        {
            // Guessing codes: refused as an unknown code, whatever it is.
            if (person.CodeTries.Count == MaxCodeTriesPerMinute + 1)
                Log.Log($"Client {slot} tried more than {MaxCodeTriesPerMinute} party codes in a minute; its tries are refused for now");
            Refuse(person, PartyResult.WrongCode);
            return;
        }
        var code = (message.Code ?? "").Trim().ToUpperInvariant();
        if (!_parties.TryGetValue(code, out var party))
        {
            Refuse(person, PartyResult.WrongCode);
            return;
        }
        if (party.Members.Contains(person))
        {
            TellParty(party);
            return;
        }
        if (now >= party.Expires)
        {
            Refuse(person, PartyResult.Expired);
            return;
        }
        if (party.Members.Count >= MaxPartySize)
        {
            Refuse(person, PartyResult.Full);
            return;
        }
        LeaveParty(person, tell: true);
        Join(person, party);
        Log.Log($"Client {slot} joined party {code}");
    }

    /// <summary>leaveParty: the person leaves its party (told Left; the rest are told the new state).</summary>
    internal void LeaveParty(int slot)
    {
        var person = PersonOf(slot);
        if (person.Party is null)
        {
            To(person, new PartyStatusMessage(PartyResult.Left, "", 0, 0));
            return;
        }
        LeaveParty(person, tell: true);
    }

    /// <summary>A connection has gone: it leaves its party and its search.</summary>
    internal void Left(int slot, int generation)
    {
        if (_people.TryGetValue(slot, out var person) && person.Generation == generation) Gone(person);
    }

    private void Gone(Person person)
    {
        LeaveParty(person, tell: false);
        Cancel(person);
        _people.Remove(person.Slot);
    }

    private void Join(Person person, Party party)
    {
        // A party that changes stops its search; it searches again as it is now.
        if (party.Members.FirstOrDefault() is { } member) Cancel(member);
        Cancel(person);
        party.Members.Add(person);
        person.Party = party;
        TellParty(party);
    }

    private void LeaveParty(Person person, bool tell)
    {
        if (person.Party is not { } party) return;
        Cancel(person);
        party.Members.Remove(person);
        person.Party = null;
        if (tell) To(person, new PartyStatusMessage(PartyResult.Left, "", 0, 0));
        if (party.Members.Count == 0) _parties.Remove(party.Code);
        else TellParty(party);
    }

    private void TellParty(Party party)
    {
        var status = new PartyStatusMessage(PartyResult.InParty, party.Code, party.Members.Count, SecondsLeft(party));
        foreach (var m in party.Members) To(m, status);
    }

    private void Refuse(Person person, PartyResult result)
    {
        var status = person.Party is { } party
            ? new PartyStatusMessage(result, party.Code, party.Members.Count, SecondsLeft(party))
            : new PartyStatusMessage(result, "", 0, 0);
        To(person, status);
    }

    private int SecondsLeft(Party party) => (int)Math.Max(0, Math.Ceiling((party.Expires - Now).TotalSeconds));

    private static string NewCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>Each second of a search its people hear how long they have waited and how many search with
    /// them; queues whose fill time is up form their matches. Run by the matchmaker's timer.</summary>
    public void Tick()
    {
        var now = Now;
        foreach (var (region, queue) in _queues.ToList())
        {
            foreach (var group in queue.ToList())
            {
                if (now - group.LastStatus < TimeSpan.FromSeconds(1)) continue;
                group.LastStatus += TimeSpan.FromSeconds(Math.Floor((now - group.LastStatus).TotalSeconds));
                Status(group);
            }
            Form(region);
        }
        // Parties nobody is in are gone already; an expired code stays until its members leave.
    }

    private void Status(Group group)
    {
        var status = new SearchStatusMessage((int)Math.Floor((Now - group.Since).TotalSeconds), Searching(group.Region));
        foreach (var m in group.Members) To(m, status);
    }

    // Forms the region's matches: four at once, or whoever waits once the first has waited the fill time.
    private void Form(string region)
    {
        while (_queues.TryGetValue(region, out var queue) && queue.Count > 0)
        {
            if (Now < _noServerUntil) return;
            var picked = new List<Group>();
            var people = 0;
            foreach (var g in queue)
            {
                if (people + g.Members.Count > 4) continue;
                picked.Add(g);
                people += g.Members.Count;
                if (people == 4) break;
            }
            if (people < 4 && Now - queue[0].Since < FillTime) return;
            if (!Start(picked)) return;
        }
    }

    // Seats the groups (a party on one team) and hands the match to a game server; false when none has room.
    private bool Start(List<Group> groups)
    {
        var seats = new Person?[4];
        var teamFree = new[] { 2, 2 };
        foreach (var g in groups.Where(g => g.IsParty).Concat(groups.Where(g => !g.IsParty)))
        {
            if (g.IsParty)
            {
                var team = teamFree[0] == 2 ? 0 : 1;
                seats[team] = g.Members[0];
                seats[team + 2] = g.Members[1];
                teamFree[team] = 0;
                continue;
            }
            var seat = Array.FindIndex(seats, s => s is null);
            seats[seat] = g.Members[0];
            teamFree[seat % 2]--;
        }
        if (_matchmaker.MatchStart() is not { } room)
        {
            _noServerUntil = Now + TimeSpan.FromSeconds(2);
            return false;
        }
        var players = seats.Select(p => p is null ? ((int Slot, int Generation)?)null : (p.Slot, p.Generation)).ToArray();
        if (!_matchmaker.Play(room, players))
        {
            Log.LogError($"No game server has room for an online match of {groups.Sum(g => g.Members.Count)} in {groups[0].Region}; trying again soon");
            _noServerUntil = Now + TimeSpan.FromSeconds(2);
            return false;
        }
        foreach (var g in groups) Cancel(g.Members[0]);
        Log.Log($"Online match {room} in {groups[0].Region}: {string.Join(", ", seats.Select((p, i) => $"seat {i} {(p is null ? "a bot" : $"client {p.Slot}")}"))}");
        return true;
    }

    private void To<T>(Person person, T message) where T : IMessage<T> => _matchmaker.Send.ToCurrent(person.Slot, person.Generation, message);
}
