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

    internal double DueAt { get; private set; }
    internal Action Action { get; private set; }
    public Behaviour? Owner { get; private set; }
    public bool Realtime { get; private set; }
    /// <summary>A fire-and-forget call: nobody holds it, so the world reuses it once done.</summary>
    internal bool Reusable { get; init; }
    public bool IsDone { get; internal set; }

    public void Kill() => IsDone = true;

    internal void Reset(double dueAt, Action action, Behaviour? owner, bool realtime)
    {
        DueAt = dueAt;
        Action = action;
        Owner = owner;
        Realtime = realtime;
        IsDone = false;
    }
}
