/*
 * Checks how PlayerManager dresses a tank from its skin and sticker numbers, and how it stores the
 * position samples it interpolates between. Make builds a small world with a skin catalogue and
 * one tank, runs a single frame, and returns both; the tests then read the view or feed samples
 * through SetPosition.
 */
using System.Numerics;
using Vorlanx.Battle;
using Vorlanx.Engine;
using Vorlanx.Engine.Rendering;
using Vorlanx.Multiplayer;
using Xunit;

namespace Vorlanx.Game.Tests.Server;

public class PlayerManagerTests
{
    private static (World, PlayerManager) Make(int skin, int sticker, int parts = 3, bool local = false)
    {
        var w = new World();
        var sm = w.CreateObject("skins").AddComponent<SkinManager>();
        // Each material and sticker is named after its array index, so a test can tell from the
        // name which entry was picked.
        sm.T3TanksAll = Enumerable.Range(0, 4).Select(i => (Material?)new Material { Name = $"t3-{i}" }).ToArray();
        sm.T1TanksAll = Enumerable.Range(0, 4).Select(i => (Material?)new Material { Name = $"t1-{i}" }).ToArray();
        sm.StickerTemplates = Enumerable.Range(0, 5).Select(i => (Template?)new Template($"s{i}", ww => ww.CreateObject($"sticker{i}"))).ToArray();
        w.BeginConstruction();
        var tank = w.CreateObject("tank");
        var pm = tank.AddComponent<PlayerManager>();
        // Identity and view have to be filled in before construction ends and the frame runs,
        // because the tests read the finished look straight after it.
        pm.TakeIdentity(0, "", skin, sticker, 0, local);
        pm.View.touchControls = w.CreateObject("controls", tank);
        pm.View.tankMenuParts = Enumerable.Range(0, parts).Select(i =>
        {
            var p = w.CreateObject($"part{i}", tank);
            p.AddComponent<ShapeRenderer>().Material = new Material { Name = "own" };
            return (GameObject?)p;
        }).ToArray();
        pm.View.tankLightning = tank.AddComponent<Animator>();
        w.EndConstruction();
        w.Frame(0.02f);
        return (w, pm);
    }

    /// <summary>
    /// Fails with a null reference if the part has no renderer or material, so a broken setup
    /// cannot pass as a skin that was not applied.
    /// </summary>
    private static string MaterialOf(PlayerManager pm, int part) => pm.View.tankMenuParts[part]!.GetComponent<ShapeRenderer>()!.Material!.Name;

    [Fact]
    public void SkinsGoOnThreePartsAndTheLightningLookOnlyWithItsSkin()
    {
        // Skin 4003 ends up as entry 3 of T3TanksAll and sticker 2004 as entry 4 of the templates,
        // hung on the first part.
        var (w, pm) = Make(4003, 2004);
        Assert.Equal(["t3-3", "t3-3", "t3-3"], Enumerable.Range(0, 3).Select(i => MaterialOf(pm, i)));
        Assert.True(pm.View.tankLightning!.Enabled);
        Assert.Equal("sticker4", pm.Sticker!.Name);
        Assert.Same(pm.View.tankMenuParts[0]!.Transform, pm.Sticker.Transform.Parent);
        Assert.True(pm.View.touchControls!.IsDestroyed); // not the local player

        // Skin 500 and sticker 0 pick nothing: the part keeps its "own" material and no sticker is
        // made.
        var (_, plain) = Make(500, 0, parts: 2, local: true);
        Assert.Equal("own", MaterialOf(plain, 0));
        Assert.Null(plain.Sticker);
        Assert.False(plain.View.tankLightning!.Enabled);
        Assert.True(plain.View.touchControls!.ActiveSelf);

        var (_, twoParts) = Make(1002, 0, parts: 2);
        Assert.Equal("t1-2", MaterialOf(twoParts, 1));
    }

    /// <summary>
    /// The start angle is moved by a full turn when that shortens the way. From 350 to 10 it
    /// becomes -10, a turn of 20 degrees and not 340; from 10 to 350 it becomes 370; from 90 to 100
    /// it stays.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, -10f)]
    [InlineData(10f, 350f, 370f)]
    [InlineData(90f, 100f, 90f)]
    public void SamplesUnwrapTheAngle(float first, float second, float expectedFrom)
    {
        var (w, pm) = Make(0, 0);
        pm.SetPosition(new Vector3(1, 2, 0), first);
        Assert.Equal(Vector3.Zero, pm.fromPos); // the first sample moves from the origin
        w.Advance(0.1f);
        // The second sample makes the first one the start of the movement, and lastTime takes the
        // clock's time at this call.
        pm.SetPosition(new Vector3(3, 4, 0), second);
        Assert.Equal(new Vector3(1, 2, 0), pm.fromPos);
        Assert.Equal(new Vector3(3, 4, 0), pm.toPos);
        Assert.Equal(expectedFrom, pm.fromRot);
        Assert.Equal(second, pm.toRot);
        Assert.Equal((float)w.Clock.Time, pm.lastTime);
    }
}
