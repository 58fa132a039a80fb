using Vorlanx.Engine;

namespace Vorlanx.Server;

/// <summary>
/// A room of the game server: a few seats and the world their tanks and bullets live in. A tank's state goes
/// only to its room, so the cost of a tick grows with the players, not their square. Room 1 plays in the
/// program's own world; later rooms get worlds of their own, stepped by the program object every frame.
/// </summary>
public sealed class GameRoom
{
    private volatile int[] _seats = [];

    internal GameRoom(int number, World world, bool ownsWorld)
    {
        Number = number;
        World = world;
        OwnsWorld = ownsWorld;
        world.Services.Set(this);
    }

    public int Number { get; }
    public World World { get; }

    /// <summary>True when the room has a world of its own (every room but the first).</summary>
    public bool OwnsWorld { get; }

    /// <summary>The slot ids seated here, in the order they came; safe to read from any thread.</summary>
    public IReadOnlyList<int> Seats => _seats;

    /// <summary>The matchmaker's room number of the match this room is held for; null for a room players
    /// fill in the order they come.</summary>
    public int? Match { get; internal set; }

    /// <summary>The battle a match's room plays; null for a classic room.</summary>
    public BattleRoom? Battle { get; internal set; }

    /// <summary>Snapshots sent so far.</summary>
    public int Tick { get; internal set; }

    internal void Add(int slot) => _seats = [.. _seats, slot];

    internal void Remove(int slot) => _seats = [.. _seats.Where(s => s != slot)];

    /// <summary>The room of an object's world, if it is a room's.</summary>
    public static GameRoom? Of(World world) => world.Services.Get<GameRoom>();
}
