using Raylib_cs;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The system clipboard through the window's text-editing support; it needs an open window. Kept in one place
/// so it can move behind the engine once the engine offers a clipboard.
/// </summary>
internal static class DesktopClipboard
{
    public static void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window is open, so there is no clipboard to write to");
        Raylib.SetClipboardText(text ?? string.Empty);
    }

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string GetText()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window is open, so there is no clipboard to read");
        return Raylib.GetClipboardText_() ?? string.Empty;
    }
}
