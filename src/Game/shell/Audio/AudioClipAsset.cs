using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>A loaded sound clip shared by the sounds playing it, with the loader that loaded it.</summary>
public sealed class AudioClipAsset
{
    private AudioClip? _clip;
    private ResourceLoader? _loader;

    public AudioClipAsset(AudioClip clip, ResourceLoader loader)
    {
        _clip = clip;
        _loader = loader;
        RefCount = 1;
    }

    public int RefCount { get; private set; }
    public void Retain() => RefCount++;
    public void Release() => RefCount = Math.Max(0, RefCount - 1);
    public AudioClip? GetAudioClip() => _clip;

    public void Dispose()
    {
        _loader?.UnLoadAsset(_clip);
        RefCount = 0;
        _clip = null;
        _loader = null;
    }
}
