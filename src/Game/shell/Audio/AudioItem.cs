using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>One playing sound: its source, clip name and the real time at which it counts as finished.</summary>
public struct AudioItem
{
    public AudioSource Audio;
    public string ClipName;
    public float Time;
}
