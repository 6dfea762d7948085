/*
 * Answers the IDevice questions on a desktop, mostly with fixed values: there is no vibration,
 * package installation, location service or launch link to offer. Only the processor frequency,
 * from MachineFacts, and copying text, through DesktopClipboard, reach the machine.
 */
namespace Duvenor.Runtime.Services;

/// <summary>The desktop's answers to the device questions.</summary>
public sealed class StandaloneDevice : IDevice
{
    public bool Init() => true;

    public void Dispose() { }

    public DeviceDefine.DeviceType DeviceType() => DeviceDefine.DeviceType.Windows;

    public bool SupportVTF() => true;

    public void Vibrate(long time) { }

    /// <summary>
    /// A figure in MHz that MachineFacts reads once and keeps, so it does not follow the load; 0
    /// when none is found.
    /// </summary>
    public int GetCpuCurFreq() => MachineFacts.ProcessorFrequency;

    /// <summary>
    /// A fixed 2147483647 rather than a measurement, so a minimum-size check against it passes.
    /// </summary>
    public int GetRAMTotalSize() => int.MaxValue;

    public int GetRAMAvailableSize() => 0;

    public int GetROMTotalSize() => int.MaxValue;

    public int GetROMCurrentSize() => int.MaxValue;

    public int GetSDCardTotalSize() => int.MaxValue;

    public int GetSDCardCurrentSize() => int.MaxValue;

    public string GetPackagePath() => string.Empty;

    public void InstallPackage(string package) { }

    public string GetUniqueName() => string.Empty;

    public DeviceDefine.DeviceLocation GetLocation() => default;

    public int GetLocationStatus() => 0;

    public bool StartLocationService() => false;

    public bool StopLocationService() => false;

    public string GetDeviceUA() => string.Empty;

    public bool CopyTextToClipboard(string text)
    {
        try
        {
            // Throws when no window is open, which the catch turns into a logged error and false;
            // null text is written as empty and still answers true.
            DesktopClipboard.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("CopyTextError {0}", e);
            return false;
        }
    }

    public string GetTextFromClipboard() => string.Empty;

    public string GetUri() => string.Empty;

    public void ClearUri() { }

    public bool RequestReview() => false;
}
