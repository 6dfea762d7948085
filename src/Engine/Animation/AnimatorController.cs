using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A parameter of a controller: name, its hash and its type (and default value).</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultValue { get; }
}

/// <summary>A state of a controller: the clip it plays, whether it loops and its speed.</summary>
public sealed class AnimatorStateDef
{
    private AnimationClip? _clip;

    public AnimatorStateDef(string name, AnimationClip? clip, bool loop, float speed = 1f, string? clipName = null)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        _clip = clip;
        ClipName = clip?.Name ?? clipName ?? string.Empty;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public int NameHash { get; }
    public string ClipName { get; }

    /// <summary>The clip, looked up by name on first use when the controller was read before its clips.</summary>
    public AnimationClip? Clip => _clip is not null && !_clip.IsDestroyed ? _clip : _clip = AnimationClip.Find(ClipName);
    public bool Loop { get; }
    public float Speed { get; }
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>
/// A move between states: from <see cref="From"/> (empty: from any state) to <see cref="To"/> when the trigger is
/// set, or, without a trigger, when the from-state has played through once; the fade lasts
/// <see cref="Duration"/> of the target state's length.
/// </summary>
public sealed record AnimatorTransition(string From, string To, string? Trigger, float Duration);

/// <summary>
/// States with their clips, parameters and transitions; the first state is the default. The JSON form (asset
/// kind "controller"): <c>{ "states": [ { "name": "idle", "clip": "hero_idle", "loop": true } ], "parameters":
/// [ { "name": "attack", "type": "trigger" } ], "transitions": [ { "from": "", "to": "attack", "trigger":
/// "attack", "duration": 0.1 } ] }</c>; clips are found by name.
/// </summary>
public sealed class AnimatorController : Asset
{
    private static readonly Dictionary<string, AnimatorController> Registry = new(StringComparer.Ordinal);
    private readonly List<AnimatorStateDef> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimationClip[] _clips = Array.Empty<AnimationClip>();

    public AnimatorController(string name) : base(name) { }

    public IReadOnlyList<AnimatorStateDef> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The clips of the states, each once, in state order (the array itself: do not change it).</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            if (_clipsResolved < _states.Count || Array.Exists(_clips, static c => c.IsDestroyed)) RebuildClips();
            return _clips;
        }
    }

    private int _clipsResolved;

    private void RebuildClips()
    {
        var list = new List<AnimationClip>();
        int resolved = 0;
        foreach (var s in _states)
        {
            var c = s.Clip;
            if (c is null) continue;
            resolved++;
            if (!list.Contains(c)) list.Add(c);
        }
        _clips = list.ToArray();
        _clipsResolved = resolved == CountNamed() ? _states.Count : resolved;
    }

    private int CountNamed()
    {
        int n = 0;
        foreach (var s in _states) if (s.ClipName.Length > 0) n++;
        return n;
    }

    public AnimatorController AddState(string name, AnimationClip? clip, bool loop, float speed = 1f, string? clipName = null)
    {
        _states.Add(new AnimatorStateDef(name, clip, loop, speed, clipName));
        _clipsResolved = 0;
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddTransition(string from, string to, string? trigger, float duration = 0f)
    {
        _transitions.Add(new AnimatorTransition(from ?? string.Empty, to, trigger, duration));
        return this;
    }

    public AnimatorStateDef? FindState(int hash)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].NameHash == hash) return _states[i];
        return null;
    }

    public static void Register(AnimatorController c) => Registry[c.Name] = c;

    public static AnimatorController? Find(string? name) =>
        name is not null && Registry.TryGetValue(name, out var c) && IsAlive(c) ? c : null;

    /// <summary>Reads the JSON form; throws <see cref="InvalidDataException"/> when it is not a controller.</summary>
    public static AnimatorController FromJson(string name, string json)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, DataAsset.ReadOptions); }
        catch (JsonException e) { throw new InvalidDataException($"controller '{name}': {e.Message}", e); }
        if (doc?.States is not { Count: > 0 }) throw new InvalidDataException($"controller '{name}' needs states");
        var c = new AnimatorController(name);
        foreach (var s in doc.States)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new InvalidDataException($"controller '{name}': a state without a name");
            c.AddState(s.Name, null, s.Loop, s.Speed ?? 1f, s.Clip);
        }
        foreach (var p in doc.Parameters ?? new())
        {
            var type = p.Type switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw new InvalidDataException($"controller '{name}': parameter '{p.Name}' has unknown type '{p.Type}'"),
            };
            c.AddParameter(p.Name ?? string.Empty, type, p.Default);
        }
        foreach (var t in doc.Transitions ?? new())
        {
            if (string.IsNullOrEmpty(t.To) || c.FindState(Animator.StringToHash(t.To)) is null)
                throw new InvalidDataException($"controller '{name}': a transition to an unknown state '{t.To}'");
            c.AddTransition(t.From ?? string.Empty, t.To, t.Trigger, t.Duration);
        }
        return c;
    }

    private sealed class Document
    {
        [JsonPropertyName("states")] public List<StateEntry>? States { get; set; }
        [JsonPropertyName("parameters")] public List<ParameterEntry>? Parameters { get; set; }
        [JsonPropertyName("transitions")] public List<TransitionEntry>? Transitions { get; set; }
    }

    private sealed class StateEntry
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("clip")] public string? Clip { get; set; }
        [JsonPropertyName("loop")] public bool Loop { get; set; }
        [JsonPropertyName("speed")] public float? Speed { get; set; }
    }

    private sealed class ParameterEntry
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("type")] public string? Type { get; set; }
        [JsonPropertyName("default")] public float Default { get; set; }
    }

    private sealed class TransitionEntry
    {
        [JsonPropertyName("from")] public string? From { get; set; }
        [JsonPropertyName("to")] public string? To { get; set; }
        [JsonPropertyName("trigger")] public string? Trigger { get; set; }
        [JsonPropertyName("duration")] public float Duration { get; set; }
    }
}
