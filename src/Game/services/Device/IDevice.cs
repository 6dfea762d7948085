/*
 * The contract through which Device reaches one platform; Device substitutes its own defaults only
 * when no implementation is assigned, so implementations must answer every question themselves.
 */
namespace Duvenor.Runtime.Services;

/// <summary>Platform-specific device questions behind <see cref="Device"/>.</summary>
public interface IDevice : IDisposable
{
    /// <summary>
    /// Device does not call this when an implementation is assigned to it.
    /// </summary>
    bool Init();
    DeviceDefine.DeviceType DeviceType();
    bool SupportVTF();
    void Vibrate(long time);
    int GetCpuCurFreq();
    int GetRAMTotalSize();
    int GetRAMAvailableSize();
    int GetROMTotalSize();
    int GetROMCurrentSize();
    int GetSDCardTotalSize();
    int GetSDCardCurrentSize();
    string GetPackagePath();
    void InstallPackage(string package);
    string GetUniqueName();
    DeviceDefine.DeviceLocation GetLocation();
    int GetLocationStatus();
    bool StartLocationService();
    bool StopLocationService();
    string GetDeviceUA();
    bool CopyTextToClipboard(string text);
    string GetTextFromClipboard();
    string GetUri();
    void ClearUri();
    bool RequestReview();
}
