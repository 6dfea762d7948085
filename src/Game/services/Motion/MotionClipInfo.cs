using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Services;

/// <summary>A clip a driver can play: name, length (seconds; the frame rate for sprite clips), speed, start time.</summary>
public sealed class MotionClipInfo : IClear
{
    public string name = string.Empty;
    public float length;
    public float speed;
    public long startTime;

    public void Clear()
    {
        name = string.Empty;
        length = 0;
        speed = 0;
        startTime = 0;
    }
}
