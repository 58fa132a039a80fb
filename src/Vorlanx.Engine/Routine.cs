/*
 * Runs an iterator body in steps and records what it waits for between them. Step advances the
 * body to its next yield and stores the wait in Kind, plus WakeAt, Condition or Awaited where that
 * kind needs one; IsDue later reads the same fields to tell whether the wait is over. Exceptions
 * from the body or a condition are logged and end the routine.
 */
using System.Collections;

namespace Vorlanx.Engine;

/// <summary>A running timed routine. Yield null (next frame), WaitForSeconds, WaitForSecondsRealtime,
/// WaitForEndOfFrame, WaitUntil, another IEnumerator or a Routine to wait on.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Scaled, Realtime, EndOfFrame, Until, Routine }

    // The running body; callers of nested routines wait in _outer (made only when a routine nests).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    /// <summary>
    /// Measured on scaled or unscaled time, depending on Kind.
    /// </summary>
    internal double WakeAt;
    internal long ReadyFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        _top = body;
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Sets only the flag: a body that stops its own routine still runs on to its next yield, and
    /// later steps return false without touching it.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs until the next yield; false when finished.</summary>
    internal bool Step(World world)
    {
        // Loops only when a nested body starts or ends, so neither costs a frame.
        while (!IsDone)
        {
            var top = _top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.LogError($"Routine of {Owner?.GetType().Name ?? "world"} failed: {e}");
                IsDone = true;
                return false;
            }
            if (!moved)
            {
                if (_outer is not { Count: > 0 }) { _top = null; IsDone = true; return false; }
                _top = _outer.Pop();
                continue;
            }
            var y = top.Current;
            var clock = world.Clock;
            // Waits last at least until the next frame, even a delay of zero seconds; only the
            // end-of-frame wait moves this back to the current frame.
            ReadyFrame = clock.FrameCount + 1;
            switch (y)
            {
                case null: Kind = WaitKind.NextFrame; return true;
                case WaitForSeconds w: Kind = WaitKind.Scaled; WakeAt = clock.Time + w.Seconds; return true;
                case WaitForSecondsRealtime w: Kind = WaitKind.Realtime; WakeAt = clock.UnscaledTime + w.Seconds; return true;
                case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; ReadyFrame = clock.FrameCount; return true;
                case WaitUntil w: Kind = WaitKind.Until; Condition = w.Condition; return true;
                case Routine r: Kind = WaitKind.Routine; Awaited = r; return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                // Any other yielded value waits one frame, like null.
                default: Kind = WaitKind.NextFrame; return true;
            }
        }
        return false;
    }

    internal bool IsDue(World world, bool endOfFrame)
    {
        var clock = world.Clock;
        if (clock.FrameCount < ReadyFrame) return false;
        // Added-up frame times can fall a hair short of the target; a wake time of 1.0 is met at
        // 0.99999995.
        const double eps = 1e-7;
        return Kind switch
        {
            WaitKind.EndOfFrame => endOfFrame,
            WaitKind.NextFrame => !endOfFrame,
            WaitKind.Scaled => !endOfFrame && clock.Time + eps >= WakeAt,
            WaitKind.Realtime => !endOfFrame && clock.UnscaledTime + eps >= WakeAt,
            WaitKind.Until => !endOfFrame && SafeCondition(world),
            WaitKind.Routine => !endOfFrame && (Awaited?.IsDone ?? true),
            _ => false,
        };
    }

    /// <summary>
    /// A missing condition counts as met; one that throws ends the routine and reports not due.
    /// </summary>
    private bool SafeCondition(World world)
    {
        try { return Condition?.Invoke() ?? true; }
        catch (Exception e) { world.Log.LogError($"Routine condition failed: {e.Message}"); IsDone = true; return false; }
    }
}
