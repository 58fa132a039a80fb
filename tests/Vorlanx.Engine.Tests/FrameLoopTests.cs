/*
 * Checks what World.Frame does and in which order: lifecycle callbacks, fixed steps, coroutines,
 * removal of destroyed objects, and behaviours that throw. Most tests attach a Probe, whose
 * callbacks add "tag:event" lines to the shared Probe.Log, and compare that log after a frame. The
 * log is cleared between steps so that each assertion sees only what happened since.
 */
using System.Collections;
using Xunit;

namespace Vorlanx.Engine.Tests;

/// <summary>
/// Probe.Log is shared, and xUnit does not run tests of one collection in parallel, so they cannot
/// mix their entries.
/// </summary>
[Collection("probe")]
public class FrameLoopTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty log.
    /// </summary>
    public FrameLoopTests() => Probe.Log.Clear();

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        var w = new World();
        var go = w.CreateObject("a");
        go.AddComponent(new Probe { Tag = "a" });
        // On a live object, awake and enable run inside AddComponent, which is why the tag is set
        // in the initializer; start waits for the first frame.
        Assert.Equal(["a:awake", "a:enable"], Probe.Log);
        Probe.Log.Clear();
        w.Frame(0.02f);
        Assert.Equal(["a:start", "a:fixed", "a:update", "a:late"], Probe.Log);
        Probe.Log.Clear();
        w.Frame(0.05f); // two fixed steps are due, the half step carries over
        Assert.Equal(["a:fixed", "a:fixed", "a:update", "a:late"], Probe.Log);
        Probe.Log.Clear();
        // The 0.01 carried over plus this 0.01 makes one full 0.02 step; without the carry no
        // fixed call would be due.
        w.Frame(0.01f);
        Assert.Equal(["a:fixed", "a:update", "a:late"], Probe.Log);
    }

    [Fact]
    public void TemplatesWakeOnceTheTreeIsBuiltAndFieldsAreSet()
    {
        var w = new World();
        string? seenTag = null;
        var t = new Template("t", world =>
        {
            var root = world.CreateObject("root");
            var child = world.CreateObject("child", root);
            var p = child.AddComponent<Probe>();
            Assert.Empty(Probe.Log); // nothing wakes while the template builds
            p.Tag = "configured";
            return root;
        });
        var made = w.Instantiate(t, new System.Numerics.Vector3(3, 4, 0), 90);
        seenTag = Probe.Log.FirstOrDefault();
        Assert.Equal("configured:awake", seenTag);
        Assert.Equal(3, made.Transform.Position.X);
        // Only the root was given 90 degrees, so the child's Rotation includes its parent's.
        Assert.Equal(90, made.Transform.GetChild(0).Rotation);
    }

    [Fact]
    public void DeactivationStopsUpdatesAndRoutinesDestroyRemovesAtEndOfFrame()
    {
        var w = new World();
        var go = w.CreateObject("a");
        var p = go.AddComponent(new Probe { Tag = "a" });
        var ticks = 0;
        p.StartCoroutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        w.Frame(0.02f);
        Probe.Log.Clear();
        go.SetActive(false);
        w.Frame(0.02f);
        Assert.Equal(["a:disable"], Probe.Log);
        Assert.DoesNotContain("a:update", Probe.Log);
        var before = ticks;
        go.SetActive(true);
        w.Frame(0.02f);
        Assert.Equal(before, ticks); // a stopped routine stays stopped
        w.Destroy(go);
        Assert.True(go.IsDestroyed);
        Assert.Contains(go, w.Objects);
        Probe.Log.Clear();
        // Destroy only marks the object; this frame runs disable and destroy, without another
        // update, and then drops it from Objects.
        w.Frame(0.02f);
        Assert.DoesNotContain(go, w.Objects);
        Assert.Equal(["a:disable", "a:destroy"], Probe.Log);
        Assert.Null(w.FindObjectOfType<Probe>());
    }

    [Fact]
    public void ExceptionsInBehavioursAreLoggedAndTheFrameGoesOn()
    {
        var w = new World();
        w.CreateObject("bad").AddComponent<Throws>();
        // Awake and enable have already been logged when the tag is set, so only later callbacks
        // carry "g".
        w.CreateObject("good").AddComponent<Probe>().Tag = "g";
        w.Frame(0.02f);
        Assert.Contains("g:update", Probe.Log);
        Assert.True(w.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Chirps : Behaviour
    {
        public Vorlanx.Engine.Audio.AudioSource? Source;
        protected override void Update() => Source!.PlayOneShot("click");
    }

    [Fact]
    public void WithoutASoundDeviceTheRunnerKeepsOnlyTheLastFramesPlayRequests()
    {
        var runner = new HeadlessRunner(new World());
        var go = runner.World.CreateObject("speaker");
        go.AddComponent<Chirps>().Source = go.AddComponent<Vorlanx.Engine.Audio.AudioSource>();
        // Each frame requests one click, so keeping them all would leave 500 pending.
        runner.Frames(500);
        Assert.Single(runner.World.Audio.Pending); // the requests of a long run do not pile up
        Assert.Equal("click", runner.World.Audio.Pending[0].Clip);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void CatchUpIsCappedAfterAStall()
    {
        var w = new World();
        w.CreateObject("a").AddComponent<Probe>().Tag = "a";
        w.Frame(0.02f);
        Probe.Log.Clear();
        // At 0.02 a step, 5 seconds would be 250 fixed steps; the clock's cap decides instead.
        w.Frame(5f);
        Assert.Equal(w.Clock.MaxCatchUpSteps, Probe.Log.Count(l => l == "a:fixed"));
        Probe.Log.Clear();
        // A single fixed step here shows that the time beyond the cap was dropped, not carried
        // into later frames.
        w.Frame(0.02f);
        Assert.Single(Probe.Log, l => l == "a:fixed");
    }
}
