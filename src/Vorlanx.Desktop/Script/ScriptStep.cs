using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>One step of a script, with the line it came from. A drag goes from (X, Y) to (X2, Y2) in Seconds; a wheel turns Seconds notches.</summary>
public readonly record struct ScriptStep(
    int Line,
    ScriptStepKind Kind,
    double Seconds = 0,
    float X = 0,
    float Y = 0,
    Key Key = Key.None,
    ScriptKeyAction KeyAction = ScriptKeyAction.Press,
    string Text = "",
    float X2 = 0,
    float Y2 = 0);
