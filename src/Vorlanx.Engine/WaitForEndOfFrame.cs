namespace Vorlanx.Engine;

/// <summary>Yielded by a routine: resume at the end of this frame, after drawing. Yield null for the next frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
