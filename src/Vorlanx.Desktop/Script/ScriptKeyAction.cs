/*
 * Tells a key step whether to hold, release or tap its key.
 */
namespace Vorlanx.Desktop;

public enum ScriptKeyAction { Down, Up, Press }
