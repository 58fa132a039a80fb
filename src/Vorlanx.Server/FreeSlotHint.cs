namespace Vorlanx.Server;

/// <summary>
/// The lowest slot id that may be free, so an accept need not walk every taken slot below it. It never
/// passes a free slot: a search may only raise it past slots it saw taken, and only if no slot was freed
/// meanwhile; freeing a slot lowers it.
/// </summary>
internal sealed class FreeSlotHint
{
    private readonly object _gate = new();
    private int _lowest = 1;
    private long _frees;

    public (int Start, long Frees) Begin()
    {
        lock (_gate) return (_lowest, _frees);
    }

    /// <summary>A search that began at <paramref name="start"/> found every slot below <paramref name="taken"/>
    /// taken and took that one.</summary>
    public void Taken(int start, long frees, int taken)
    {
        lock (_gate)
        {
            if (_frees == frees && _lowest == start) _lowest = taken + 1;
        }
    }

    public void Freed(int slot)
    {
        lock (_gate)
        {
            _frees++;
            if (slot < _lowest) _lowest = slot;
        }
    }
}
