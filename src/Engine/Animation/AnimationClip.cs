using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Curves over the child transforms of a model plus timed events. Clips live in a name registry (loaded clip
/// assets register themselves) so templates name them. The JSON form (asset kind "clip"):
/// <c>{ "name": "run", "length": 1, "loop": true, "frameRate": 30, "curves": [ { "path": "Body/Arm", "property": "rotation.x",
/// "curve": { "keys": [[0, 0], [1, 90]] } } ], "events": [ { "time": 0.5, "function": "Hit", "text": "x" } ] }</c>.
/// Events added at run time stay with the clip, which every player of it shares.
/// </summary>
public sealed class AnimationClip : Asset
{
    private static readonly Dictionary<string, AnimationClip> Registry = new(StringComparer.Ordinal);
    private readonly List<ClipBinding> _bindings = new();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();

    public AnimationClip(string name, float length, bool loop = false, float frameRate = 30f) : base(name)
    {
        Length = length > 0 ? length : 0f;
        IsLooping = loop;
        FrameRate = frameRate > 0 ? frameRate : 30f;
    }

    public float Length { get; }
    public bool IsLooping { get; set; }
    public float FrameRate { get; }
    public IReadOnlyList<ClipBinding> Bindings => _bindings;

    /// <summary>The events in time order (the array itself: callers must not change it).</summary>
    public AnimationEvent[] Events => _events;

    public void AddBinding(string path, ClipProperty property, Curve curve) => _bindings.Add(new ClipBinding(path, property, curve));

    /// <summary>Adds an event, kept in time order (events of equal time in the order added).</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _events = StableByTime(_events, e);
    }

    private static AnimationEvent[] StableByTime(AnimationEvent[] current, AnimationEvent added)
    {
        var result = new AnimationEvent[current.Length + 1];
        int i = 0, o = 0;
        while (i < current.Length && current[i].Time <= added.Time) result[o++] = current[i++];
        result[o++] = added;
        while (i < current.Length) result[o++] = current[i++];
        return result;
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> onto the children of <paramref name="root"/>.</summary>
    public void Sample(Transform root, float time, Transform?[] targets, float weight = 1f)
    {
        for (int i = 0; i < _bindings.Count && i < targets.Length; i++)
        {
            var t = targets[i];
            if (t is null || t.IsDestroyed) continue;
            var b = _bindings[i];
            float v = b.Curve.Evaluate(time);
            Apply(t, b.Property, v, weight);
        }
    }

    /// <summary>Finds the transform of every binding below <paramref name="root"/> (null where the path is missing).</summary>
    public Transform?[] ResolveTargets(Transform root)
    {
        var targets = new Transform?[_bindings.Count];
        for (int i = 0; i < targets.Length; i++)
            targets[i] = _bindings[i].Path.Length == 0 ? root : root.Find(_bindings[i].Path);
        return targets;
    }

    private static void Apply(Transform t, ClipProperty p, float v, float weight)
    {
        switch (p)
        {
            case ClipProperty.PositionX: case ClipProperty.PositionY: case ClipProperty.PositionZ:
            {
                var pos = t.LocalPosition;
                int axis = p - ClipProperty.PositionX;
                pos[axis] = Lerp(pos[axis], v, weight);
                t.LocalPosition = pos;
                break;
            }
            case ClipProperty.ScaleX: case ClipProperty.ScaleY: case ClipProperty.ScaleZ:
            {
                var s = t.LocalScale;
                int axis = p - ClipProperty.ScaleX;
                s[axis] = Lerp(s[axis], v, weight);
                t.LocalScale = s;
                break;
            }
            default:
            {
                var e = t.LocalEulerAngles;
                int axis = p - ClipProperty.RotationX;
                e[axis] = LerpAngle(e[axis], v, weight);
                t.LocalEulerAngles = e;
                break;
            }
        }
    }

    private static float Lerp(float a, float b, float w) => w >= 1f ? b : a + (b - a) * w;

    private static float LerpAngle(float a, float b, float w)
    {
        if (w >= 1f) return b;
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * w;
    }

    /// <summary>Makes the clip known by <paramref name="key"/> (its name when none; a later clip of the same key replaces it).</summary>
    public static void Register(AnimationClip clip, string? key = null) => Registry[key ?? clip.Name] = clip;

    public static AnimationClip? Find(string? name) =>
        name is not null && Registry.TryGetValue(name, out var c) && IsAlive(c) ? c : null;

    /// <summary>Reads the JSON form; throws <see cref="InvalidDataException"/> when it is not a clip.</summary>
    public static AnimationClip FromJson(string name, string json)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, DataAsset.ReadOptions); }
        catch (JsonException e) { throw new InvalidDataException($"clip '{name}': {e.Message}", e); }
        if (doc is null || !(doc.Length > 0)) throw new InvalidDataException($"clip '{name}' needs a positive length");
        // The clip's own name (what players and states call it) may differ from the asset's unique name.
        var clip = new AnimationClip(string.IsNullOrEmpty(doc.Name) ? name : doc.Name, doc.Length, doc.Loop, doc.FrameRate ?? 30f);
        foreach (var c in doc.Curves ?? new())
        {
            if (!ClipBinding.TryParseProperty(c.Property, out var prop))
                throw new InvalidDataException($"clip '{name}': unknown property '{c.Property}'");
            if (c.Curve is null) throw new InvalidDataException($"clip '{name}': curve of '{c.Path}' {c.Property} missing");
            clip.AddBinding(c.Path ?? string.Empty, prop, c.Curve);
        }
        foreach (var e in doc.Events ?? new())
            clip.AddEvent(new AnimationEvent { Time = e.Time, FunctionName = e.Function ?? string.Empty, StringParameter = e.Text ?? string.Empty });
        return clip;
    }

    private sealed class Document
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("length")] public float Length { get; set; }
        [JsonPropertyName("loop")] public bool Loop { get; set; }
        [JsonPropertyName("frameRate")] public float? FrameRate { get; set; }
        [JsonPropertyName("curves")] public List<CurveEntry>? Curves { get; set; }
        [JsonPropertyName("events")] public List<EventEntry>? Events { get; set; }
    }

    private sealed class CurveEntry
    {
        [JsonPropertyName("path")] public string? Path { get; set; }
        [JsonPropertyName("property")] public string? Property { get; set; }
        [JsonPropertyName("curve")] public Curve? Curve { get; set; }
    }

    private sealed class EventEntry
    {
        [JsonPropertyName("time")] public float Time { get; set; }
        [JsonPropertyName("function")] public string? Function { get; set; }
        [JsonPropertyName("text")] public string? Text { get; set; }
    }
}
