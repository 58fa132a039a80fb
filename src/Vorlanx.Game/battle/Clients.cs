/*
 * Holds one match participant's identity and score, and puts its tank into the world. Initialize
 * copies in a ready identity, while InitializeB draws one at random. In the drawn case
 * GenerateSkin must run before GenerateSticker and GenerateEffect, because both read the roll it
 * leaves in playerSkinsType. SpawnPlayer then builds the tank from the template, seats it under
 * this Id and hands it to the GameManager if one is found.
 */
using Vorlanx.Engine;

namespace Vorlanx.Battle;

/// <summary>A participant of the match: the local player or a bot with a generated identity.</summary>
public sealed class Clients : Behaviour
{
    public string Nickname { get; set; } = "";
    public int TankSkin { get; set; }
    public int TankSticker { get; set; }
    public int TankEffect { get; set; }
    public int Id { get; set; }
    public int Kills { get; set; }
    public int Deaths { get; set; }
    /// <summary>
    /// The starting -1 matches no row of the BotProfile table, so BotProfile.For returns null until
    /// GenerateSkin has drawn a type.
    /// </summary>
    public int aiType { get; set; } = -1;
    public Template? Tank { get; set; }
    public string nicknameList { get; set; } = "";
    public int playerSkinsType { get; set; }

    public void Initialize(string nickname, int tankSkin, int tankSticker, int tankEffect, int id)
    {
        Nickname = nickname;
        TankSkin = tankSkin;
        TankSticker = tankSticker;
        TankEffect = tankEffect;
        Id = id;
    }

    private Rng? _rng;
    private Rng Draws => _rng ?? World.Rng;

    /// <summary>A bot's generated identity, drawn from the given stream (the world's when none).</summary>
    public void InitializeB(int id, Rng? rng = null)
    {
        // Set before the first draw, since each generator reads it through Draws. The order of the
        // calls below also fixes which draw feeds which trait, so reordering them changes the bot
        // a given seed yields.
        _rng = rng;
        Id = id;
        Nickname = GenerateNickname();
        TankSkin = GenerateSkin();
        TankSticker = GenerateSticker();
        TankEffect = GenerateEffect();
    }

    public string GenerateNickname()
    {
        // Both ends can be drawn, so one name in three is a numbered one and the rest come from
        // the list.
        var k = Draws.Int(0, 2);
        if (k == 0) return "PLAYER-" + Draws.Int(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Type12();
    }

    public string Type12()
    {
        // Entries are not trimmed, and an empty list still splits into one empty entry, so the
        // draw has an index to land on and the name is empty.
        var names = nicknameList.Split(',');
        return names[Draws.Int(0, names.Length - 1)];
    }

    public int GenerateSkin()
    {
        var rng = Draws;
        var r = rng.Int(0, 27);
        // Kept for the sticker and effect, so that they suit the skin: a roll of 10 gives skin
        // 4003, sticker 2004 and effect 3.
        playerSkinsType = r;
        switch (r)
        {
            case 0 or 6 or 11:
                aiType = rng.Int(1, 10);
                return rng.Int(1001, 1003);
            case 1:
                aiType = rng.Int(4, 10);
                return rng.Int(1001, 1003);
            case 2:
                aiType = rng.Int(4, 10);
                return rng.Int(3000, 3001);
            case 3:
                aiType = rng.Int(8, 10);
                return rng.Int(3000, 3001);
            case 4:
                // Yields 1, 5 to 8 or 10, a third of the time for each branch.
                aiType = rng.Int(0, 2) switch { 0 => 1, 1 => rng.Int(5, 8), _ => 10 };
                return 4000;
            case 8:
                aiType = rng.Int(1, 6);
                return 0;
            case 9:
                aiType = 3;
                return 0;
            case 10:
                aiType = rng.Int(1, 10);
                return 4003;
            default: // 5, 7, 12–27
                aiType = rng.Int(1, 10);
                return 0;
        }
    }

    public int GenerateSticker() => playerSkinsType switch
    {
        3 => Draws.Int(2000, 2003),
        4 => Draws.Int(2000, 2004),
        10 => 2004,
        _ => 0,
    };

    /// <summary>
    /// Rolls of 6 and of 14 or more get no effect; those left over, such as 0 or 13, get 1 or 2.
    /// </summary>
    public int GenerateEffect() => playerSkinsType switch
    {
        3 or 4 => Draws.Int(1, 3),
        6 => 0,
        10 => 3,
        >= 14 => 0,
        _ => Draws.Int(1, 2),
    };

    /// <summary>Spawns this participant's tank at the point and registers it with the match.</summary>
    public TankControls? SpawnPlayer(Transform spawnPosition) => SpawnPlayer(spawnPosition.Position, spawnPosition.Rotation);

    /// <summary>Spawns this participant's tank at a position and angle and registers it with the match.</summary>
    public TankControls? SpawnPlayer(System.Numerics.Vector3 position, float rotation)
    {
        if (Tank is null) { World.Log.LogError($"Participant {Id} has no tank template."); return null; }
        var go = World.Instantiate(Tank, position, rotation);
        var tank = go.GetComponent<TankControls>();
        if (tank is null) { World.Log.LogError("The tank template has no TankControls."); return null; }
        // The seat is taken before the manager is given the tank, so PlaceTank receives one that
        // has its Id.
        tank.TakeSeat(Id);
        var gm = World.FindObjectOfType<GameManager>();
        gm?.PlaceTank(Id, tank);
        return tank;
    }
}
