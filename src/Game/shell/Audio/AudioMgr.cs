/*
 * Starts, tracks and retires the game's audio: one music source created by OnInit, and sound
 * sources that circulate between an idle queue and a list of playing items. PlaySound starts a
 * loaded clip at once, joins a load already under way, or begins a load that OnSoundLoaded
 * finishes; each successful play goes through Start, which lists the source with its end time.
 * OnUpdate runs UpdateTime, which drops expired items, releases one clip reference for each and
 * queues the source again. A clip's reference count therefore has to match the number of its
 * listed items.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Plays the background music on one source and short sounds on pooled sources; clips load asynchronously by name
/// and are shared with a reference count; every 16 frames finished sounds give their sources back and unused clips
/// are unloaded. A sound load that fails clears its loading mark and gives its source back; each music request is
/// stamped, so a slower earlier one arriving late is unloaded instead of replacing the newer music.
/// </summary>
[LuaExport]
public class AudioMgr : MonoSingleton<AudioMgr>
{
    private readonly Queue<AudioSource> _audioPools = new();
    private AudioSource? _audioBGM;
    private AudioClip? _bgmAudioClip;
    private float _curTime;
    private int _tick;
    private float _bgmVolume = 100f;
    private float _soundVolume = 100f;
    private readonly List<AudioItem> _audioItemList = new();
    private readonly Dictionary<string, AudioClipAsset> _assetDic = new(StringComparer.Ordinal);
    /// <summary>
    /// A key is a sound whose load is under way; the value counts only the further plays asked for
    /// meanwhile, so 0 still means one play is due.
    /// </summary>
    private readonly Dictionary<string, int> _soundLoaderFlag = new(StringComparer.Ordinal);
    private ResourceLoader? _loader;
    private int _bgmRequest;

    /// <summary>Real seconds since start-up (tests drive it).</summary>
    public static Func<float> RealTime { get; set; } = static () => EngineTime.RealtimeSinceStartup;

    public AudioSource? BgmSource => _audioBGM;
    public AudioClip? BgmClip => _bgmAudioClip;
    public int IdleSourceCount => _audioPools.Count;
    public int PlayingCount => _audioItemList.Count;
    public bool IsLoading(string name) => _soundLoaderFlag.ContainsKey(name);
    public int ClipRefCount(string name) => _assetDic.TryGetValue(name, out var a) ? a.RefCount : 0;

    protected override void OnInit()
    {
        base.OnInit();
        _loader = ResourceLoader.Create();
        var bgm = new SceneObject("bgm");
        bgm.Transform.SetParent(Transform, false);
        _audioBGM = bgm.AddComponent<AudioSource>();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Comes before the loader is destroyed because clips are unloaded through it; a sound
        // callback arriving later finds _loader null and starts nothing.
        ReleaseAll();
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
    }

    public void PlayBGM(string bgmName, bool isLoop)
    {
        var source = _audioBGM;
        if (source is null || _loader is null) return;
        source.Volume = _bgmVolume;
        source.Loop = isLoop;
        source.Mute = false;
        if (source.Clip is not null && _bgmAudioClip is not null)
        {
            _loader.UnLoadAsset(_bgmAudioClip);
            source.Clip = null;
            _bgmAudioClip = null;
        }
        // Counted up before the empty-name check, so an empty name also outdates a load still
        // under way. With request 1 loading and request 2 made, answer 1 finds 1 != 2 and is
        // unloaded.
        int request = ++_bgmRequest;
        if (string.IsNullOrEmpty(bgmName)) return;
        _loader.LoadAsset(bgmName, asset =>
        {
            if (asset is null) return;
            // A later request (or an empty one) replaced this music while it loaded.
            if (request != _bgmRequest || asset is not AudioClip clip || !EngineObject.IsAlive(_audioBGM))
            {
                _loader?.UnLoadAsset(asset);
                return;
            }
            _audioBGM!.Clip = clip;
            _bgmAudioClip = clip;
            _audioBGM.Play();
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad);
    }

    public void StopBGM() => _audioBGM?.Stop();

    public void SetBGMVolume(float volume)
    {
        if (_audioBGM is not null) _audioBGM.Volume = volume;
        // Kept as well as applied, since PlayBGM sets the source's volume from this field each
        // time.
        _bgmVolume = volume;
    }

    public void PlaySound(string soundName)
    {
        if (string.IsNullOrEmpty(soundName) || _loader is null) return;
        // Taken before the cases are told apart: the waiting branch hands it straight back, while
        // a new load keeps it reserved until OnSoundLoaded.
        var source = GetOrCreateSound();
        if (_assetDic.TryGetValue(soundName, out var loaded) && loaded.GetAudioClip() is { } clip)
        {
            Start(source, clip, soundName);
            loaded.Retain();
            return;
        }
        if (_soundLoaderFlag.TryGetValue(soundName, out var waiting))
        {
            _soundLoaderFlag[soundName] = waiting + 1;
            _audioPools.Enqueue(source);
            return;
        }
        // Set before the load begins, so that an answer arriving within the call would still find
        // the mark and remove it.
        _soundLoaderFlag[soundName] = 0;
        LoadSound(_loader, soundName, source);
    }

    // Apart from PlaySound so that plays of a loaded clip do not pay for this closure.
    private void LoadSound(ResourceLoader loader, string soundName, AudioSource source) =>
        loader.LoadAsset(soundName, asset => OnSoundLoaded(soundName, source, asset), ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad);

    private void OnSoundLoaded(string soundName, AudioSource source, EngineObject? asset)
    {
        _soundLoaderFlag.Remove(soundName, out int waiting);
        if (asset is not AudioClip clip || _loader is null)
        {
            // Nothing plays: the mark is gone (a later play loads again) and the source goes back.
            if (asset is not null) _loader?.UnLoadAsset(asset);
            if (EngineObject.IsAlive(source)) _audioPools.Enqueue(source);
            return;
        }
        Start(source, clip, soundName);
        var shared = new AudioClipAsset(clip, _loader);
        _assetDic[soundName] = shared;
        // The first play used the reserved source and the count of 1 set by the constructor. Three
        // PlaySound calls during one load leave waiting at 2, so two more sources start here and
        // RefCount ends at 3.
        for (int i = 0; i < waiting; i++)
        {
            Start(GetOrCreateSound(), clip, soundName);
            shared.Retain();
        }
    }

    private void Start(AudioSource source, AudioClip clip, string name)
    {
        source.Clip = clip;
        source.Play();
        CheckTimeDicUpdate(source, clip.Length, name);
    }

    /// <summary>
    /// Silences the sources but leaves their items listed, so UpdateTime still returns each source
    /// and clip reference once its end time has passed.
    /// </summary>
    public void StopSound()
    {
        foreach (var item in _audioItemList)
            if (item.Audio is not null && item.Audio.Clip is not null) item.Audio.Stop();
    }

    public void SetSoundVolume(float volume)
    {
        _soundVolume = volume;
        foreach (var s in _audioPools)
            if (s.Clip is not null) s.Volume = volume;
    }

    public AudioSource GetOrCreateSound()
    {
        AudioSource? source = null;
        // Sources destroyed while idle are dropped here; a new one is made only when the queue
        // holds no live one.
        while (_audioPools.Count > 0 && source is null)
        {
            var s = _audioPools.Dequeue();
            if (EngineObject.IsAlive(s)) source = s;
        }
        if (source is null)
        {
            var go = new SceneObject("sound");
            go.Transform.SetParent(Transform, false);
            source = go.AddComponent<AudioSource>();
        }
        // A reused source still has the settings of its last use, so they are all set again, with
        // the current volume.
        source.Volume = _soundVolume;
        source.Mute = false;
        source.Loop = false;
        return source;
    }

    /// <summary>
    /// A 2.5 s clip started at 10 s gets the end time 12.5; UpdateTime keeps it at exactly 12.5 and
    /// retires it on the first pass after that.
    /// </summary>
    public void CheckTimeDicUpdate(AudioSource source, float timeClip, string clipName) =>
        _audioItemList.Add(new AudioItem { Audio = source, ClipName = clipName, Time = RealTime() + timeClip });

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Calls 1 to 15 only count; the 16th resets the counter and does the sweep.
        if (++_tick > 15)
        {
            _tick = 0;
            UpdateTime();
        }
    }

    /// <summary>Gives back the sources of finished sounds and unloads clips no sound uses any more.</summary>
    public void UpdateTime()
    {
        _curTime = RealTime();
        // Runs backwards so that RemoveAt does not shift items still to be visited.
        for (int i = _audioItemList.Count - 1; i >= 0; i--)
        {
            var item = _audioItemList[i];
            if (item.Time >= _curTime) continue;
            // The source lets go of the clip before the clip may be unloaded below.
            if (EngineObject.IsAlive(item.Audio)) item.Audio.Clip = null;
            if (_assetDic.TryGetValue(item.ClipName, out var asset))
            {
                // Read before Release, which stops at 0: a value of 1 or less means this item held
                // the last reference, so the clip is unloaded and a later play loads it again.
                int before = asset.RefCount;
                asset.Release();
                if (before <= 1)
                {
                    asset.Dispose();
                    _assetDic.Remove(item.ClipName);
                }
            }
            if (EngineObject.IsAlive(item.Audio)) _audioPools.Enqueue(item.Audio);
            _audioItemList.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        if (_bgmAudioClip is not null) _loader?.UnLoadAsset(_bgmAudioClip);
        _bgmAudioClip = null;
        _soundLoaderFlag.Clear();
        // Playing sources join the idle queue so that the one loop below destroys both kinds; the
        // clips are disposed only after that.
        foreach (var item in _audioItemList)
        {
            if (!EngineObject.IsAlive(item.Audio)) continue;
            item.Audio.Clip = null;
            _audioPools.Enqueue(item.Audio);
        }
        _audioItemList.Clear();
        while (_audioPools.Count > 0)
        {
            var s = _audioPools.Dequeue();
            if (EngineObject.IsAlive(s)) EngineObject.DestroyImmediate(s.SceneObject);
        }
        foreach (var a in _assetDic.Values) a.Dispose();
        _assetDic.Clear();
        if (EngineObject.IsAlive(_audioBGM)) EngineObject.DestroyImmediate(_audioBGM!.SceneObject);
        // Only OnInit creates a music source, so from here on PlayBGM returns at once and StopBGM
        // does nothing.
        _audioBGM = null;
    }
}
