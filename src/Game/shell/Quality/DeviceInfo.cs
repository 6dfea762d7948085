using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>One known processor: the code names it covers and its tier.</summary>
public sealed class DeviceInfo
{
    public string ProcessorName { get; set; } = string.Empty;
    public string CodeName { get; set; } = string.Empty;
    public int Level { get; set; }
}
