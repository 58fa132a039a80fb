using Raylib_cs;
using Vorlanx.Engine.UI;

namespace Vorlanx.Desktop;

/// <summary>The window's clipboard; read on the main thread, where the window lives.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
}
