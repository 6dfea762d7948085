using Raylib_cs;

namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> with a volume (0 to 1; more plays at full volume), looping and muting.
/// State and timing are kept here on unscaled time, so a source behaves the same with or without a sound
/// device: <see cref="IsPlaying"/> turns false when a clip that does not loop has run its length.
/// Each source plays through its own alias of the clip's sound, so one clip plays on many sources at once.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _playing;
    private double _time;
    private Sound _alias;
    private AudioClip? _aliasOf;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            DropAlias();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            ApplyVolume();
        }
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying => _playing && _clip is not null && !_clip.IsDestroyed;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_time;

    /// <summary>Plays the clip from its start (again, when already playing); nothing without a clip.</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed) return;
        _playing = true;
        _time = 0;
        if (TryAlias(out var s))
        {
            ApplyVolume();
            Raylib.PlaySound(s);
        }
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _time = 0;
        if (_aliasOf is not null && Raylib.IsAudioDeviceReady()) Raylib.StopSound(_alias);
    }

    protected internal override void OnUpdate()
    {
        if (!_playing) return;
        if (_clip is null || _clip.IsDestroyed) { _playing = false; return; }
        _time += EngineTime.UnscaledDeltaTime;
        float length = _clip.Length;
        if (_time < length) return;
        if (!Loop) { Stop(); return; }
        _time = length > 0 ? _time % length : 0;
        if (_aliasOf is not null && Raylib.IsAudioDeviceReady()) Raylib.PlaySound(_alias);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        DropAlias();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _alias = default;
        _aliasOf = null;
        _playing = false;
    }

    private bool TryAlias(out Sound sound)
    {
        sound = default;
        if (_clip is null || !AudioOutput.EnsureOpen()) return false;
        if (_aliasOf is not null && ReferenceEquals(_aliasOf, _clip)) { sound = _alias; return true; }
        DropAlias();
        if (!_clip.TryGetSound(out var clipSound)) return false;
        _alias = Raylib.LoadSoundAlias(clipSound);
        _aliasOf = _clip;
        sound = _alias;
        return true;
    }

    private void ApplyVolume()
    {
        if (_aliasOf is null || !Raylib.IsAudioDeviceReady()) return;
        Raylib.SetSoundVolume(_alias, _mute ? 0f : Math.Min(1f, _volume));
    }

    private void DropAlias()
    {
        if (_aliasOf is null) return;
        if (Raylib.IsAudioDeviceReady()) Raylib.UnloadSoundAlias(_alias);
        _alias = default;
        _aliasOf = null;
    }
}
