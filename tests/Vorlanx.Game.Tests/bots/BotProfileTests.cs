/*
 * Checks the numbers a bot draws when it takes on a profile: reaction delay, aiming accuracy,
 * sight and extra range. The table of expected ranges is shared by the test that draws each
 * profile many times and the one that checks the bots of a real battle. Sight and extra range are
 * divided by a factor that depends on the map, so their bounds are always worked out from the
 * table and the map together. Draws by hand use slot 0, whose brain stays idle unless the
 * autopilot is on.
 */
using System.Globalization;
using Vorlanx.Engine;
using Xunit;

namespace Vorlanx.Game.Tests.Bots;

public class BotProfileTests
{
    /// <summary>
    /// EyeMin and EyeMax are the sight range before the bonus of up to 5 is added and before the
    /// map's division; delay and accuracy are not scaled.
    /// </summary>
    private sealed record Profile(int AiType, bool Follow, float DelayMin, float DelayMax, bool Aim, float EyeMin, float EyeMax, float AccMin, float AccMax);

    private static readonly Profile[] Profiles =
    [
        new(1, true, 0f, 0.2f, true, 15, 20, 2, 20),
        new(2, false, 0.2f, 0.7f, true, 14, 16, 10, 30),
        new(3, false, 0.1f, 0.4f, true, 14, 20, 5, 20),
        new(4, false, 0f, 0.1f, true, 14, 20, 1, 5),
        new(5, false, 0.2f, 0.4f, false, 20, 30, 5, 15),
        new(6, false, 0.1f, 0.3f, true, 20, 30, 2, 7),
        new(7, false, 0.2f, 0.5f, true, 14, 20, 25, 50),
        new(8, true, 0.2f, 0.4f, true, 20, 30, 5, 10),
        new(9, true, 0.2f, 0.5f, false, 14, 20, 15, 20),
        new(10, true, 0f, 0.1f, false, 20, 20, 1, 5),
    ];

    /// <summary>
    /// For aiType 1 on map 0, sight must fall between 15 / 1.8 = 8.33 and (20 + 5) / 1.8 = 13.89.
    /// </summary>
    [Theory]
    [InlineData(0, 1.8f)] // build index 3
    [InlineData(1, 1.6f)] // build index 4
    [InlineData(3, 1f)]
    public void EveryProfileDrawsWithinItsRangesScaledByTheMapFactor(int map, float factor)
    {
        var field = new BotField(seed: 5, map: map, clearWalls: false);
        var tank = field.Bot(0); // the player's tank: no brain runs on it unless asked
        // Read before the first UseProfile, which overwrites it. Each of the 400 draws must start
        // again from this value; if the bonus were added to the previous result, the range would
        // soon climb out of bounds.
        var template = tank.additionalRange;
        const float eps = 1e-4f;
        foreach (var p in Profiles)
        {
            float eyeLo = float.MaxValue, eyeHi = float.MinValue, delayLo = float.MaxValue, delayHi = float.MinValue;
            for (var n = 0; n < 400; n++)
            {
                tank.UseProfile(p.AiType);
                Assert.Equal(p.Follow, tank.isFollowEnemy);
                Assert.Equal(p.Aim, tank.stopForAim);
                Assert.InRange(tank.outputDelay, p.DelayMin - eps, p.DelayMax + eps);
                Assert.InRange(tank.angleAccuracy, p.AccMin - eps, p.AccMax + eps);
                Assert.InRange(tank.eyeRange, p.EyeMin / factor - eps, (p.EyeMax + 5) / factor + eps);
                Assert.InRange(tank.additionalRange, (template + 2) / factor - eps, (template + 6) / factor + eps);
                eyeLo = MathF.Min(eyeLo, tank.eyeRange); eyeHi = MathF.Max(eyeHi, tank.eyeRange);
                delayLo = MathF.Min(delayLo, tank.outputDelay); delayHi = MathF.Max(delayHi, tank.outputDelay);
            }
            // The draws spread over the ranges rather than sitting on one value.
            var eyeSpan = (p.EyeMax + 5 - p.EyeMin) / factor;
            // For aiType 10 the table's sight range is the single value 20, so the whole span is
            // the bonus: on map 0 that is 5 / 1.8 = 2.78, and the draws must cover more than 2.22
            // of it.
            Assert.True(eyeHi - eyeLo > 0.8f * eyeSpan, $"aiType {p.AiType}: eyeRange spread {eyeHi - eyeLo} of {eyeSpan}");
            Assert.True(delayHi - delayLo > 0.8f * (p.DelayMax - p.DelayMin), $"aiType {p.AiType}: delay spread");
        }
    }

    [Fact]
    public void AnUnknownProfileKeepsTheDefaultsButStillGetsTheRangeBonus()
    {
        var field = new BotField(seed: 2, map: 2, clearWalls: false);
        var tank = field.Bot(0);
        var template = tank.additionalRange;
        // No entry in the table has type 0, so sight starts from zero and the bonus of 0 to 5 is
        // all that remains. The bounds below are undivided on map 2.
        tank.UseProfile(0);
        Assert.False(tank.isFollowEnemy);
        Assert.False(tank.stopForAim);
        Assert.Equal(0, tank.outputDelay);
        Assert.Equal(0, tank.angleAccuracy);
        Assert.InRange(tank.eyeRange, 0, 5);
        Assert.InRange(tank.additionalRange, template + 2, template + 6);
    }

    [Fact]
    public void OnlyTheTeammateWritesItsSightRangeToTheLog()
    {
        var field = new BotField(seed: 9, clearWalls: false);
        var lines = field.World.Log.Entries.Where(e => e.Message.StartsWith("eyeRange=", StringComparison.Ordinal)).ToList();
        // Slots 1 and 3 are driven by brains too, so a single line shows that the enemies' sight
        // is kept out of the log.
        var line = Assert.Single(lines);
        // The invariant culture keeps the decimal point the same whatever the machine's language.
        Assert.Equal("eyeRange=" + field.Bot(2).eyeRange.ToString(CultureInfo.InvariantCulture), line.Message);
        Assert.Equal(LogLevel.Info, line.Level);
    }

    [Fact]
    public void BotsTakeTheirProfileFromTheirParticipantEntry()
    {
        var field = new BotField(seed: 4, clearWalls: false);
        for (var id = 1; id <= 3; id++)
        {
            var bot = field.Bot(id);
            Assert.False(bot.Tank.isLocalPlayer);
            Assert.Equal(field.Gm.client[id]!.aiType, bot.aiType);
            // Single throws when the type is not in the table, so this also checks that each bot
            // was given one of the ten known profiles.
            var p = Profiles.Single(x => x.AiType == bot.aiType);
            Assert.InRange(bot.eyeRange, p.EyeMin / 1.8f - 1e-4f, (p.EyeMax + 5) / 1.8f + 1e-4f); // map 0 divides by 1.8
        }
        Assert.True(field.Tank(0).isLocalPlayer);
        Assert.False(field.Bot(0).autopilot);
    }
}
