/*
 * Forwards each call from scripts to the AudioMgr singleton and keeps no state of its own, so the
 * checks for empty names, the stored volumes and the handling of loads are all found there.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' audio facade over <see cref="AudioMgr"/>.</summary>
[LuaExport]
public static class AudioUtility
{
    public static void PlayBGM(string bgmName, bool isLoop) => AudioMgr.Instance.PlayBGM(bgmName, isLoop);
    public static void StopBGM() => AudioMgr.Instance.StopBGM();
    public static void SetBGMVolume(float volume) => AudioMgr.Instance.SetBGMVolume(volume);
    public static void PlaySound(string musicName) => AudioMgr.Instance.PlaySound(musicName);
    public static void StopSound() => AudioMgr.Instance.StopSound();
    public static void SetSoundVolume(float volume) => AudioMgr.Instance.SetSoundVolume(volume);
}
