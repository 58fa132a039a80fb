/*
 * Names the actions that ScriptParser produces and ScriptPlayer switches on.
 */
namespace Vorlanx.Desktop;

public enum ScriptStepKind { Wait, Play, Click, Key, Type, Screenshot, Quit, Drag, Wheel, Scene }
