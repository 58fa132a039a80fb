namespace Vorlanx.Desktop;

/// <summary>A line of a script that cannot be played.</summary>
public readonly record struct ScriptError(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}
