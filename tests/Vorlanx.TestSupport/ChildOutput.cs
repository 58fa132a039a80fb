namespace Vorlanx.TestSupport;

/// <summary>How a child program of the tests says what it did: one line, flushed at once, so a kill right after cannot swallow it.</summary>
public static class ChildOutput
{
    public static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
