/*
 * Checks when coroutines and delayed calls resume, by stepping a World and comparing the order of
 * events or a counter. Scaled waits follow Clock.TimeScale while realtime ones ignore it, and an
 * owned call ends with its owner.
 */
using System.Collections;
using Xunit;

namespace Vorlanx.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives coroutines and owned calls a component to belong
    /// to.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static (World, Host) Make()
    {
        var w = new World();
        var h = w.CreateObject("h").AddComponent<Host>();
        return (w, h);
    }

    [Fact]
    public void WaitsResumeOnScaledRealNextAndEndOfFrame()
    {
        var (w, h) = Make();
        var events = new List<string>();
        h.StartCoroutine(Body());
        IEnumerator Body()
        {
            events.Add("begin");
            yield return null;
            events.Add($"next@{w.Clock.FrameCount}");
            yield return new WaitForSeconds(1);
            events.Add($"scaled@{w.Clock.Time:0.00}");
            yield return new WaitForSecondsRealtime(1);
            events.Add($"real@{w.Clock.UnscaledTime:0.00}");
            yield return new WaitForEndOfFrame();
            events.Add("end");
        }
        Assert.Equal(["begin"], events); // runs to its first yield at once
        w.Clock.TimeScale = 0.5f;
        w.Advance(5);
        // At half speed the first frame of 0.02 s brings scaled time to 0.01, so the one-second
        // wait ends at 1.01. That is 2.02 s of real time, and one real second more gives 3.02.
        Assert.Equal(["begin", "next@1", "scaled@1.01", "real@3.02", "end"], events);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        var (w, h) = Make();
        var order = new List<string>();
        // This frame runs before the coroutine starts, so only its drawing is recorded.
        w.Frame(0.02f, () => order.Add("draw"));
        h.StartCoroutine(Body());
        IEnumerator Body() { yield return new WaitForEndOfFrame(); order.Add("eof"); }
        w.Frame(0.02f, () => order.Add("draw2"));
        Assert.Equal(["draw", "draw2", "eof"], order);
    }

    [Fact]
    public void DelayedCallsUseScaledTimeAndDieWithTheirOwner()
    {
        var (w, h) = Make();
        var fired = new List<string>();
        w.DelayedCall(1, () => fired.Add("free"));
        h.DelayedCall(1, () => fired.Add("owned"));
        w.DelayedCall(1, () => fired.Add("real"), realtime: true);
        // With scaled time stopped, only the realtime call can come due. The owner is destroyed
        // before time moves again, so its call is dropped while the free one still fires.
        w.Clock.TimeScale = 0;
        w.Advance(2);
        Assert.Equal(["real"], fired);
        w.Destroy(h.GameObject);
        w.Clock.TimeScale = 1;
        w.Advance(2);
        Assert.Equal(["real", "free"], fired);
    }

    [Fact]
    public void NestedRoutinesAndStop()
    {
        var (w, h) = Make();
        var n = 0;
        var r = h.StartCoroutine(Outer());
        IEnumerator Inner() { n++; yield return new WaitForSeconds(0.1f); n++; }
        IEnumerator Outer() { yield return Inner(); n += 10; yield return new WaitForSeconds(10); n += 100; }
        w.Advance(1);
        // The outer routine waits until the inner one has finished: 1 + 1 + 10 = 12. It is then
        // inside its ten-second wait.
        Assert.Equal(12, n);
        r.Stop();
        // Twenty seconds would outlast that wait, so a routine still running would have added its
        // 100.
        w.Advance(20);
        Assert.Equal(12, n);
    }
}
