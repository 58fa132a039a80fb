/*
 * Checks how participants are made up and placed: loadouts drawn by archetype, nicknames, spawn
 * points per round, and the lookup of skins and stickers. The components are added to a bare World
 * without running a battle, so the methods under test are called directly. Random results are
 * sampled many times in a world with a fixed seed, and the tests check both that values stay in
 * range and that the expected variety turns up.
 */
using Vorlanx.Battle;
using Vorlanx.Engine;
using Xunit;

namespace Vorlanx.Game.Tests.Battle;

public class RosterTests
{
    private static Clients NewClient(World w, string list = "Alpha,Bravo")
    {
        var c = w.CreateObject("c").AddComponent<Clients>();
        c.nicknameList = list;
        return c;
    }

    /// <summary>
    /// Both ends of a range are included, so equal ends demand one exact value: archetype 9 must
    /// have aiType 3.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int, int> Archetypes => new()
    {
        // archetype, aiType min/max, skin min/max, sticker min/max, effect min/max
        { 0, 1, 10, 1001, 1003, 0, 0, 1, 2 },
        { 1, 4, 10, 1001, 1003, 0, 0, 1, 2 },
        { 2, 4, 10, 3000, 3001, 0, 0, 1, 2 },
        { 3, 8, 10, 3000, 3001, 2000, 2003, 1, 3 },
        { 4, 1, 10, 4000, 4000, 2000, 2004, 1, 3 },
        { 5, 1, 10, 0, 0, 0, 0, 1, 2 },
        { 6, 1, 10, 1001, 1003, 0, 0, 0, 0 },
        { 8, 1, 6, 0, 0, 0, 0, 1, 2 },
        { 9, 3, 3, 0, 0, 0, 0, 1, 2 },
        { 10, 1, 10, 4003, 4003, 2004, 2004, 3, 3 },
        { 11, 1, 10, 1001, 1003, 0, 0, 1, 2 },
        { 13, 1, 10, 0, 0, 0, 0, 1, 2 },
        { 14, 1, 10, 0, 0, 0, 0, 0, 0 },
        { 27, 1, 10, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>
    /// The table's 1 to 10 is only the outer limit for archetype 4; within it, 2, 3, 4 and 9 are
    /// not allowed.
    /// </summary>
    private static readonly int[] Archetype4Ais = [1, 5, 6, 7, 8, 10];

    [Theory]
    [MemberData(nameof(Archetypes))]
    public void EachArchetypeGivesItsLoadout(int archetype, int aiMin, int aiMax, int skinMin, int skinMax, int stMin, int stMax, int fxMin, int fxMax)
    {
        var w = new World(7);
        var c = NewClient(w);
        var seen = 0;
        // The letter keeps skins, stickers and effects apart, as the same number, such as 0, can
        // occur in more than one of them.
        var values = new HashSet<(char, int)>();
        // The archetype is drawn at random and cannot be requested, so draws of other archetypes
        // are skipped. The loop ends after 200 matches or 20000 draws.
        for (var i = 0; i < 20000 && seen < 200; i++)
        {
            c.InitializeB(1);
            if (c.playerSkinsType != archetype) continue;
            seen++;
            Assert.InRange(c.aiType, aiMin, aiMax);
            Assert.InRange(c.TankSkin, skinMin, skinMax);
            Assert.InRange(c.TankSticker, stMin, stMax);
            Assert.InRange(c.TankEffect, fxMin, fxMax);
            if (archetype == 4) Assert.Contains(c.aiType, Archetype4Ais);
            values.Add(('s', c.TankSkin));
            values.Add(('t', c.TankSticker));
            values.Add(('e', c.TankEffect));
        }
        // Too few matches would make the check for every value below depend on luck.
        Assert.True(seen >= 60, $"archetype {archetype} seen {seen} times");
        // Every value of each range turns up: a loadout does not sit on one end of its range.
        for (var v = skinMin; v <= skinMax; v++) Assert.Contains(('s', v), values);
        for (var v = stMin; v <= stMax; v++) Assert.Contains(('t', v), values);
        for (var v = fxMin; v <= fxMax; v++) Assert.Contains(('e', v), values);
    }

    private static readonly string[] ListedNicknames = ["Alpha", " Bravo"];

    [Fact]
    public void NicknamesTakeThePlayerFormOrAListEntryAsItStands()
    {
        var w = new World(3);
        var c = NewClient(w, "Alpha, Bravo");
        var forms = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            var n = c.GenerateNickname();
            if (n.StartsWith("PLAYER-", StringComparison.Ordinal))
            {
                Assert.Matches("^PLAYER-[1-9][0-9]{4}$", n);
                forms.Add("player");
            }
            else
            {
                Assert.Contains(n, ListedNicknames); // entries are not trimmed
                forms.Add(n);
            }
        }
        // The player form, "Alpha" and " Bravo" must each have come up at least once.
        Assert.Equal(3, forms.Count);
        var single = NewClient(w, "Solo");
        Assert.Equal("Solo", single.Type12());
    }

    [Fact]
    public void SpawnSidesSwapFromTheSeventhRoundAndTeammatesNeverShare()
    {
        var w = new World(11);
        var sp = w.CreateObject("sp").AddComponent<Spawnpoints>();
        for (var k = 0; k < 6; k++) sp.spawnpoints[k] = w.CreateObject($"p{k}").Transform;
        for (var trial = 0; trial < 200; trial++)
        {
            // Alternates 0 and 1 so that both starting sides are tried. With 1, the local team is
            // on side 0 in round 6 and on side 1 in round 7.
            sp.startingSpawn = trial % 2;
            sp.GenerateSpawns(6);
            var side6 = Index(sp, 0) % 2;
            AssertValid(sp);
            sp.GenerateSpawns(7);
            var side7 = Index(sp, 0) % 2;
            AssertValid(sp);
            Assert.NotEqual(side6, side7);
            Assert.Equal(sp.startingSpawn == 1 ? 0 : 1, side6); // startingSpawn 1 puts the local team on the even side first
        }
    }

    private static int Index(Spawnpoints sp, int id) => Array.IndexOf(sp.spawnpoints, sp.Spawns[id]);

    /// <summary>
    /// Teammates 0 and 2 must share one parity, 1 and 3 the other, and no point may be used twice.
    /// A spawn missing from the array has index -1 and fails these checks.
    /// </summary>
    private static void AssertValid(Spawnpoints sp)
    {
        var idx = Enumerable.Range(0, 4).Select(i => Index(sp, i)).ToArray();
        Assert.Equal(4, idx.Distinct().Count());
        Assert.Equal(idx[0] % 2, idx[2] % 2);
        Assert.Equal(idx[1] % 2, idx[3] % 2);
        Assert.NotEqual(idx[0] % 2, idx[1] % 2);
        // The pairs are ordered: the second teammate stands two points further round the ring of
        // three. Thus (4, 0) is valid and (0, 4) is not.
        var evenPairs = new[] { (0, 2), (2, 4), (4, 0) };
        var oddPairs = new[] { (1, 3), (3, 5), (5, 1) };
        // Puts the team on the even points first, whichever team that is, so one pair list serves
        // each side.
        var (e1, e2, o1, o2) = idx[0] % 2 == 0 ? (idx[0], idx[2], idx[1], idx[3]) : (idx[1], idx[3], idx[0], idx[2]);
        Assert.Contains((e1, e2), evenPairs);
        Assert.Contains((o1, o2), oddPairs);
    }

    [Fact]
    public void SkinManagerLoadsTheEquippedLineAndLooksUpTables()
    {
        var w = new World();
        var sm = w.CreateObject("sm").AddComponent<SkinManager>();
        var mats = Enumerable.Range(0, 4).Select(i => new Vorlanx.Engine.Rendering.Material { Name = $"m{i}" }).ToArray();
        // The three tables share one array, so the assertions below check the position within a
        // table, not which table was chosen.
        sm.T1TanksAll = mats; sm.T2TanksAll = mats; sm.T3TanksAll = mats;
        var stickers = Enumerable.Range(0, 5).Select(i => new Template($"s{i}", ww => ww.CreateObject("s"))).ToArray();
        sm.StickerTemplates = stickers;
        sm.LoadMenuSkins("0000|0000|1000".Split('|'), "Nick");
        // The parts are read in the order effect, sticker, tank, and "0000" becomes 0.
        Assert.Equal((0, 0, 1000, "Nick"), (sm.effectId, sm.stickerId, sm.tankId, sm.Nickname));
        sm.LoadMenuSkins("3|2004|4003".Split('|'), "Nick");
        Assert.Equal((3, 2004, 4003), (sm.effectId, sm.stickerId, sm.tankId));
        // The last digits are the position: 2004 gives sticker 4 and 4003 gives material 3, while
        // 1099 would be position 99 in a table of four.
        Assert.Same(stickers[4], sm.StickerFor(2004));
        Assert.Same(mats[3], sm.MaterialFor(4003));
        Assert.Same(mats[2], sm.MaterialFor(1002));
        Assert.Null(sm.MaterialFor(999));
        Assert.Null(sm.MaterialFor(1099)); // unknown ids have no material rather than crashing
        sm.LoadMenuSkins(["1", "x"], "Other"); // malformed: logged, loadout kept
        Assert.Equal("Nick", sm.Nickname);
        Assert.True(w.Log.Contains("three parts", LogLevel.Error));
    }
}
