/*
 * Names what a step does: ScriptParser sets it, ScriptPlayer switches on it.
 */
namespace Vorlanx.Desktop;

public enum ScriptStepKind { Wait, Click, Key, Type, Screenshot, Quit, Drag, Wheel, Scene }
