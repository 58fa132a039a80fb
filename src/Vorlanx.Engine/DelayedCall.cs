/*
 * Pairs an action with its due time and optional owner; IsDone is the shared end mark, and Kill
 * sets it without running the action or removing the entry.
 */
namespace Vorlanx.Engine;

/// <summary>A call scheduled after a delay; Kill cancels it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double dueAt, Action action, Behaviour? owner, bool realtime)
    {
        DueAt = dueAt;
        Action = action;
        Owner = owner;
        Realtime = realtime;
    }

    internal double DueAt { get; }
    internal Action Action { get; }
    public Behaviour? Owner { get; }
    public bool Realtime { get; }
    public bool IsDone { get; internal set; }

    public void Kill() => IsDone = true;
}
