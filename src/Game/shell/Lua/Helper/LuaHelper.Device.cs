using System.Globalization;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' device facts, the frame rate, opening a web page and the clipboard.</summary>
public static partial class LuaHelper
{
    /// <summary>The machine's memory in MB, as decimal text.</summary>
    public static string GetSystemMemorySize() => MachineFacts.SystemMemorySize.ToString(CultureInfo.InvariantCulture);

    /// <summary>Dedicated graphics memory in MB as decimal text ("0" when the driver does not report it).</summary>
    public static string GetGraphicsMemorySize() => MachineFacts.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture);

    public static string GetGraphicsDeviceVendor() => MachineFacts.GraphicsDeviceVendor;

    public static string GetProcessorType() => MachineFacts.ProcessorType;

    /// <summary>The frame rate the window paces itself to; 0 or less leaves the pace to the display.</summary>
    public static void SetTargetFrameRate(int frameRate) => EngineTime.TargetFrameRate = frameRate;

    /// <summary>
    /// Opens the address in the desktop's browser: nothing for an empty one. The browser opener gets the parsed,
    /// absolute http or https address as its one argument (no shell runs it), so script text cannot become a command.
    /// </summary>
    public static void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        App.OpenUrl(url);
    }

    /// <summary>Puts the text on the system clipboard; without a window there is none (logged).</summary>
    public static void SystemCopyBuffer(string? content)
    {
        try { DesktopClipboard.SetText(content ?? string.Empty); }
        catch (InvalidOperationException e) { EngineLog.Warning("SystemCopyBuffer: " + e.Message); }
    }

    /// <summary>The clipboard's text; empty text when it is empty or there is no window (logged).</summary>
    public static string GetSystemCopyBuffer()
    {
        try { return DesktopClipboard.GetText(); }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning("GetSystemCopyBuffer: " + e.Message);
            return string.Empty;
        }
    }
}
