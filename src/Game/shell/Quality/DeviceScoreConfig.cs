using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>The known-processor table and the frame-rate lines of the test (the data asset "DevicesInfo").</summary>
public sealed class DeviceScoreConfig
{
    public float HighScoreLine { get; set; }
    public float MiddleScoreLine { get; set; }
    public List<DeviceInfo> IOSDevices { get; set; } = new();
    public List<DeviceInfo> AndroidDevices { get; set; } = new();
}
