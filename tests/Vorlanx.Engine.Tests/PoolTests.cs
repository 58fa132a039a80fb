/*
 * Checks that a tree built from a pooled template goes to sleep when destroyed and is handed out
 * again by a later Instantiate, behaving like a newly built one in its callbacks, flags, contacts
 * and timers. Here a Frame always follows Destroy before the pool is asked again, because the tree
 * is expected in its pool after that frame. Allocation counts then show that waking a prepared
 * tree costs no memory. The last test checks the same thrift for the records behind scheduled
 * calls.
 */
using System.Numerics;
using Vorlanx.Engine.Physics;
using Xunit;

namespace Vorlanx.Engine.Tests;

/// <summary>
/// Shares the collection of the other classes that use the static Probe.Log, so that they do not
/// run at the same time.
/// </summary>
[Collection("probe")]
public class PoolTests
{
    public PoolTests() => Probe.Log.Clear();

    /// <summary>The probes' log without the per-frame and per-step callbacks.</summary>
    private static List<string> Lifecycle() =>
        Probe.Log.Where(e => !e.EndsWith(":fixed", StringComparison.Ordinal) && !e.EndsWith(":update", StringComparison.Ordinal) && !e.EndsWith(":late", StringComparison.Ordinal)).ToList();

    /// <summary>A pooled ball: a body with a circle, a probe on it and a child with a second probe (probes log, so
    /// a ball without them is measured for allocations).</summary>
    private static Template Ball(bool probes = true) => new("Ball", w =>
    {
        var go = w.CreateObject("ball");
        go.Layer = Layers.Bullet;
        go.AddComponent<Rigidbody2D>().IsBullet = true;
        go.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var tip = w.CreateObject("tip", go);
        if (probes)
        {
            go.AddComponent<Probe>().Tag = "ball";
            tip.AddComponent<Probe>().Tag = "tip";
        }
        return go;
    }) { Pooled = true };

    private static GameObject Wall(World w, Vector2 pos)
    {
        var go = w.CreateObject("wall");
        go.Layer = Layers.Richo;
        go.Transform.Position = new Vector3(pos, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 6);
        return go;
    }

    [Fact]
    public void ADestroyedTreeWaitsOutsideTheWorldAndWakesAgainAsANewOneWould()
    {
        var w = new World();
        var ball = Ball();
        var first = w.Instantiate(ball, new Vector3(1, 2, 0), 0);
        w.Frame(0.02f);
        var fresh = Lifecycle();
        // Awake and enable run object by object, parent before child; start follows for the whole
        // tree once both are awake.
        Assert.Equal(["ball:awake", "ball:enable", "tip:awake", "tip:enable", "ball:start", "tip:start"], fresh);

        Probe.Log.Clear();
        w.Destroy(first);
        w.Frame(0.02f);
        // Compared with the unfiltered log, so this also shows that no update or fixed step
        // reached the tree during that frame. Disabling runs child first, the reverse of waking.
        Assert.Equal(["tip:disable", "ball:disable"], Probe.Log); // no destroy callbacks: the tree is kept
        Assert.DoesNotContain(first, w.Objects);
        Assert.DoesNotContain(w.Objects, o => o.Name == "tip");
        Assert.Null(w.FindObjectOfType<Probe>());
        Assert.Equal(1, w.PooledCount(ball));
        Assert.Equal(0, w.Physics.BodyCount);

        Probe.Log.Clear();
        var again = w.Instantiate(ball, new Vector3(5, 6, 0), 90);
        Assert.Same(first, again);
        Assert.Equal(0, w.PooledCount(ball));
        Assert.True(again.ActiveInHierarchy);
        Assert.Contains(again, w.Objects);
        Assert.Equal(new Vector3(5, 6, 0), again.Transform.Position);
        w.Frame(0.02f);
        var woken = Lifecycle();
        // The woken tree gets awake and start a second time, so a component sees these callbacks
        // once in each life and not once per object.
        Assert.Equal(fresh, woken);
        Assert.Equal(1, w.Physics.BodyCount);
        var rb = again.GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(5, 6), rb.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);

        // What a life changed of the tree's flags is undone: it wakes as built.
        again.Transform.GetChild(0).GameObject.SetActive(false);
        again.GetComponent<Probe>()!.Enabled = false;
        w.Destroy(again);
        w.Frame(0.02f);
        Probe.Log.Clear();
        w.Instantiate(ball, Vector3.Zero, 0);
        w.Frame(0.02f);
        Assert.Equal(fresh, Lifecycle());
    }

    [Fact]
    public void AWokenBodyCollidesAsAFreshOneDoes()
    {
        // The same throw at a wall, by a fresh ball and by one back from its pool: the same contact.
        static (Vector2 Normal, Vector2 At, int Hits) Throw(World w, Template ball)
        {
            var go = w.Instantiate(ball, new Vector3(0, 0, 0), 0);
            go.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(20, 0);
            var probe = go.GetComponent<Probe>()!;
            // The second throw gets the same probe, and a hit left from the first would end the
            // loop below before the ball had moved.
            probe.Hits.Clear();
            // The gap to the wall is 6 - 0.5 - 0.25 = 5.25, about 0.26 s at speed 20. The 30
            // frames last 0.6 s and only bound the wait if no contact comes.
            for (var i = 0; i < 30 && probe.Hits.Count == 0; i++) w.Frame(0.02f);
            var hit = (probe.Hits.Count > 0 ? probe.Hits[0].Normal : Vector2.Zero, go.GetComponent<Rigidbody2D>()!.Position, probe.Hits.Count);
            // The position and hits are read before this, while the ball is still in its own life.
            w.Destroy(go);
            w.Frame(0.02f);
            return hit;
        }

        var w = new World();
        Wall(w, new Vector2(6, 0));
        var ball = Ball();
        var fresh = Throw(w, ball);
        var woken = Throw(w, ball);
        Assert.Equal(1, fresh.Hits);
        Assert.Equal(-1, fresh.Normal.X, 3);
        // The tuples are compared exactly, without a tolerance, so the woken ball must repeat the
        // fresh one's path to the last bit.
        Assert.Equal(fresh, woken);
    }

    [Fact]
    public void NothingTimedInOneLifeReachesTheNext()
    {
        var w = new World();
        var ball = Ball();
        var go = w.Instantiate(ball, Vector3.Zero, 0);
        var probe = go.GetComponent<Probe>()!;
        var calls = 0;
        // The owner is the same component in the next life and exists again when these calls fall
        // due, so testing at that moment whether the owner is alive would not hold them back. They
        // have to end with the life that made them.
        w.DelayedCall(0.5f, () => calls++, probe);
        w.Schedule(0.5f, () => calls++, probe);
        w.Destroy(go, 1f);
        w.Frame(0.02f);
        w.Destroy(go);
        w.Frame(0.02f);

        var again = w.Instantiate(ball, Vector3.Zero, 0);
        Assert.Same(go, again);
        // Two seconds go past both the calls due at 0.5 s and the timed destroy due at 1 s.
        w.Advance(2);
        Assert.Equal(0, calls);
        Assert.True(again.Exists); // the timed destroy of the last life is gone with it
    }

    [Fact]
    public void APartDestroyedAloneAndATreeUnderADestroyedParentBothComeBack()
    {
        var w = new World();
        var ball = Ball();
        var go = w.Instantiate(ball, Vector3.Zero, 0);
        var tip = go.Transform.GetChild(0).GameObject;
        w.Destroy(tip);
        w.Frame(0.02f);
        Assert.DoesNotContain(tip, w.Objects);
        w.Destroy(go);
        w.Frame(0.02f);
        var again = w.Instantiate(ball, Vector3.Zero, 0);
        // The tip was destroyed on its own before its parent, yet it must be back as the same
        // child at the same index, or the tree would wake incomplete.
        Assert.Same(tip, again.Transform.GetChild(0).GameObject);
        Assert.True(tip.ActiveInHierarchy);
        Assert.Contains(tip, w.Objects);

        // Under a parent that is not pooled: it goes back to its pool with the parent.
        var holder = w.CreateObject("holder");
        // Sends the tree back first, so that the next Instantiate wakes it under the holder
        // instead of building another.
        w.Destroy(again);
        w.Frame(0.02f);
        var held = w.Instantiate(ball, parent: holder);
        Assert.Same(holder.Transform, held.Transform.Parent);
        w.Destroy(holder);
        w.Frame(0.02f);
        Assert.Equal(1, w.PooledCount(ball));
        // The tree last lived under the holder, and that link must not carry over when no parent
        // is asked for.
        Assert.Null(w.Instantiate(ball).Transform.Parent);
    }

    [Fact]
    public void PrewarmedTreesSleepUntilAskedForAndThenWakeWithoutAllocating()
    {
        var w = new World();
        var ball = Ball(probes: false);
        w.Prewarm(ball, 3);
        Assert.Equal(3, w.PooledCount(ball));
        Assert.Empty(Probe.Log);
        Assert.Empty(w.Objects);
        Assert.Equal(0, w.Physics.BodyCount);
        // Prewarm accepts only templates marked as pooled; this one is not.
        Assert.Throws<ArgumentException>(() => w.Prewarm(new Template("plain", x => x.CreateObject("plain")), 1));

        // The first call warms the code paths; the second is measured.
        w.Destroy(w.Instantiate(ball, Vector3.Zero, 0));
        w.Frame(0.02f);
        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var go = w.Instantiate(ball, new Vector3(3, 0, 0), 0);
        // Read before the assertions, whose own allocations would otherwise be counted.
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        Assert.Equal(1, w.Physics.BodyCount);
        Assert.Equal(new Vector2(3, 0), go.GetComponent<Rigidbody2D>()!.Position);
        Assert.True(go.ActiveInHierarchy);
    }

    [Fact]
    public void ScheduledCallsRunOnceSkipDestroyedOwnersAndReuseTheirRecords()
    {
        var w = new World();
        var owner = w.CreateObject("owner").AddComponent<Probe>();
        var ran = new List<string>();
        // The delegates are created once here, because a lambda written inside the measured call
        // could allocate a closure or delegate of its own.
        Action a = () => ran.Add("a"), b = () => ran.Add("b");
        w.Schedule(0.1f, a);
        w.Schedule(0.1f, b, owner);
        // The owner goes before its call is due at 0.1 s, so only a may run.
        w.Destroy(owner.GameObject);
        w.Advance(0.5f);
        Assert.Equal(["a"], ran);

        w.Advance(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The two earlier calls are over by now, so this one can take a used record; a new one
        // would show up in the byte count.
        w.Schedule(0.1f, a);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        w.Advance(0.5f);
        Assert.Equal(["a", "a"], ran);
        Assert.Equal(0, spent);
    }
}
