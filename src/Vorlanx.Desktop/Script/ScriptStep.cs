using Vorlanx.Engine;

namespace Vorlanx.Desktop;

/// <summary>One step of a script, with the line it came from.</summary>
public readonly record struct ScriptStep(
    int Line,
    ScriptStepKind Kind,
    double Seconds = 0,
    float X = 0,
    float Y = 0,
    Key Key = Key.None,
    ScriptKeyAction KeyAction = ScriptKeyAction.Press,
    string Text = "");
