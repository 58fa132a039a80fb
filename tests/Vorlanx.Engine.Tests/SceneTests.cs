/*
 * Checks scene loading in a fresh World, and a seeded random source on its own. Each registered
 * scene is a callback that creates one named object, so finding that name tells which scene is
 * loaded.
 */
using Xunit;

namespace Vorlanx.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void AsyncLoadHoldsActivationAndKeepsPersistentObjects()
    {
        var w = new World();
        w.Scenes.Register(1, "One", world => world.CreateObject("in-one"));
        w.Scenes.Register(2, "Two", world => world.CreateObject("in-two"));
        w.Scenes.LoadSceneImmediate(1);
        var keeper = w.CreateObject("keeper");
        keeper.DontDestroyOnLoad = true;
        // Only the parent is marked; the child has to survive the scene change through it.
        var keptChild = w.CreateObject("kept-child", keeper);

        var load = w.Scenes.LoadSceneAsync(2);
        // While activation is held, a second of running brings progress to 0.9 and the old scene's
        // objects stay. Setting the flag back completes the load within one frame.
        load.AllowSceneActivation = false;
        w.Advance(1);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.NotNull(w.Find("in-one"));

        load.AllowSceneActivation = true;
        w.Frame(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Null(w.Find("in-one"));
        Assert.NotNull(w.Find("in-two"));
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal("Two", w.Scenes.Active?.Name);
    }

    [Fact]
    public void UnknownScenesAreRefused()
    {
        var w = new World();
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadScene(9));
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadScene("nowhere"));
    }

    [Fact]
    public void RngIsSeededAndIntegerRangesAreInclusive()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // Both generators are drawn once per pass, since equal seeds match only at equal
            // positions in the sequence.
            var x = a.Int(1, 3);
            Assert.Equal(x, b.Int(1, 3));
            seen.Add(x);
        }
        Assert.Equal([1, 2, 3], seen.Order());
        for (var i = 0; i < 1000; i++) { var f = a.Float(2, 5); Assert.InRange(f, 2, 5); }
    }
}
