/*
 * Horizontal text placement; UITextInput computes its caret offset from it.
 */
namespace Vorlanx.Engine.UI;

public enum TextAlign { Left, Center, Right }
