/*
 * Gives the game one place to ask about the machine it runs on. Model, processor, graphics,
 * operating system and identifier come straight from MachineFacts, while vibration, storage,
 * location, clipboard and launch link are forwarded to mDevice. With mDevice null, a forwarded
 * question falls back to 0, false, an empty string or a default value and a command does nothing,
 * so callers need no null check. OnInit clears mDevice, so an implementation has to be assigned
 * after it has run.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Device facts: model, emulator detection, processor, graphics, storage, clipboard, launch link. Platform
/// questions go to an <see cref="IDevice"/>; without one they answer their kind's default.
/// </summary>
public sealed class Device : TSingleton<Device>
{
    /// <summary>The platform implementation; the system itself sets none.</summary>
    public IDevice? mDevice;
    /// <summary>
    /// Worked out in OnInit from the device name. The field is public and not recomputed on
    /// reading, so IsSimulatorMachine and SupportVTF follow whatever is written here later.
    /// </summary>
    public bool mIsSimulateMachine;

    /// <summary>For listeners; nothing in the system changes them.</summary>
    public readonly StructNotifier<bool> ScreenState = new(true);
    public readonly StructNotifier<bool> HeadsetPlugState = new(false);

    protected override void OnInit()
    {
        mDevice = null;
        mIsSimulateMachine = SimulatorMachine(GetDeviceName());
    }

    protected override void OnDispose()
    {
        // The assigned implementation is owned here; clearing the field keeps a second call from
        // disposing it twice.
        mDevice?.Dispose();
        mDevice = null;
    }

    /// <summary>Emulator model names (letter case counts).</summary>
    public static bool SimulatorMachine(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return false;
        // Substrings, because the model may carry the vendor in front of the product: "Acme
        // Emulator" matches, "acme emulator" does not.
        return deviceName.Contains("iToolsAVM", StringComparison.Ordinal)
               || deviceName.Contains("B85M", StringComparison.Ordinal)
               || deviceName.Contains("virtual machine", StringComparison.Ordinal)
               || deviceName.Contains("Emulator", StringComparison.Ordinal);
    }

    public bool IsSimulatorMachine() => mIsSimulateMachine;

    public string GetDeviceName() => MachineFacts.DeviceModel;

    public int GetNumCpuCores() => MachineFacts.ProcessorCount;

    public string GetGpuName() => MachineFacts.GraphicsDeviceName;

    /// <summary>
    /// In MB; 0 means that no size was reported.
    /// </summary>
    public int GetGpuTotalMemSize() => MachineFacts.GraphicsMemorySize;

    public string GetOperatingSystem() => MachineFacts.OperatingSystem;

    public string GetDeviceUniqueIdentifier() => MachineFacts.DeviceUniqueIdentifier;

    public int GetDeviceScore() => 10000;

    public bool SupportHD() => true;

    public bool HighEndGPU() => true;

    public void SetHighEndGPU(bool value) { }

    /// <summary>
    /// A simulated machine answers true without mDevice being asked, even when it is null.
    /// </summary>
    public bool SupportVTF() => mIsSimulateMachine || (mDevice?.SupportVTF() ?? false);

    public DeviceDefine.DeviceType DeviceType() => mDevice?.DeviceType() ?? DeviceDefine.DeviceType.UnKnow;

    public void Vibrate(long time)
    {
        // Zero and negative times stop here and never reach the implementation.
        if (time > 0) mDevice?.Vibrate(time);
    }

    public int GetCpuCurFreq() => mDevice?.GetCpuCurFreq() ?? 0;

    /// <summary>
    /// Asks for the RAM total despite its name; GetROMTotalSize forwards the ROM question.
    /// </summary>
    public int GetRomTotalMemSize() => mDevice?.GetRAMTotalSize() ?? 0;

    public int GetRomAvailMemSize() => mDevice?.GetRAMAvailableSize() ?? 0;

    public int GetROMTotalSize() => mDevice?.GetROMTotalSize() ?? 0;

    public int GetROMCurrentSize() => mDevice?.GetROMCurrentSize() ?? 0;

    public int GetSDCardTotalSize() => mDevice?.GetSDCardTotalSize() ?? 0;

    public int GetSDCardCurrentSize() => mDevice?.GetSDCardCurrentSize() ?? 0;

    public string GetPackagePath() => mDevice?.GetPackagePath() ?? string.Empty;

    public void InstallPackage(string package) => mDevice?.InstallPackage(package);

    public string GetUniqueName() => mDevice?.GetUniqueName() ?? string.Empty;

    /// <summary>
    /// The fallback has both coordinates at 0, which looks the same as a real reading of 0, 0.
    /// </summary>
    public DeviceDefine.DeviceLocation GetLocation() => mDevice?.GetLocation() ?? default;

    public int GetLocationStatus() => mDevice?.GetLocationStatus() ?? 0;

    public bool StartLocationService() => mDevice?.StartLocationService() ?? false;

    public bool StopLocationService() => mDevice?.StopLocationService() ?? false;

    public string GetDeviceUA() => mDevice?.GetDeviceUA() ?? string.Empty;

    /// <summary>
    /// False means either no implementation or a copy that failed.
    /// </summary>
    public bool CopyTextToClipboard(string text) => mDevice?.CopyTextToClipboard(text) ?? false;

    public string GetTextFromClipboard() => mDevice?.GetTextFromClipboard() ?? string.Empty;

    public string GetUri() => mDevice?.GetUri() ?? string.Empty;

    public void ClearUri() => mDevice?.ClearUri();

    public bool RequestReview() => mDevice?.RequestReview() ?? false;
}
