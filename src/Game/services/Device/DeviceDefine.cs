/*
 * Holds the shared vocabulary of the device code: enums for platform, app-launch results and app
 * names, a location value, and event names as strings. Device and the IDevice implementations use
 * DeviceType and DeviceLocation in their signatures.
 */
namespace Duvenor.Runtime.Services;

/// <summary>Device constants.</summary>
public static class DeviceDefine
{
    public enum DeviceType
    {
        /// <summary>
        /// Zero, so an unset value reads as unknown; Device also answers it when no implementation
        /// is assigned.
        /// </summary>
        UnKnow = 0,
        Android = 1,
        IOS = 2,
        Windows = 3,
    }

    public enum DeviceRunAppResult
    {
        /// <summary>
        /// Zero is success here, so a result that was never set reads as Success.
        /// </summary>
        Success = 0,
        Fail = 1,
        FailBecauseNoApp = 2,
        FailBecausePermissionDenied = 3,
    }

    public enum DeviceRunAppName
    {
        WeChat = 0,
        QQ = 1,
        AppleStoreComment = 2,
    }

    public struct DeviceLocation
    {
        public double Latitude;
        public double Longitude;
    }

    /// <summary>Event names the platform side reports.</summary>
    public static class DeviceEventType
    {
        /// <summary>
        /// These are compile-time constants copied into the assemblies that use them, so changing
        /// one means rebuilding its users as well as matching the sender's exact spelling.
        /// </summary>
        public const string ScreenOn = "ScreenOn";
        public const string ScreenOff = "ScreenOff";
        public const string HeadsetPlugged = "HeadsetPlugged";
        public const string HeadsetUnPlugged = "HeadsetUnPlugged";
        public const string InstallPackageFail = "InstallPackageFail";
        public const string GetVersionCodeFail = "GetVersionCodeFail";
        public const string GetPackagePathFail = "GetPackagePathFail";
        public const string SplashScreenOk = "SplashScreenOk";
        public const string NetworkState = "NetworkState";
        public const string NetStateNo = "NetStateNo";
        public const string NetState2G = "NetState2G";
        public const string NetState3G = "NetState3G";
        public const string NetState4G = "NetState4G";
        public const string NetStateWIFI = "NetStateWIFI";
        public const string NetStateUNKNOWN = "NetStateUNKNOWN";
        public const string LowMemory = "LowMemory";
        public const string ReceiveRunAppUri = "ReceiveRunAppUri";
    }
}
