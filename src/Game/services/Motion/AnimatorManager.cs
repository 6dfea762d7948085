using System.Globalization;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Calls code back at points of an animator's clips: it adds clip events calling "CustomCall" with a text,
/// <see cref="AnimatorCall"/> on the animator's object receives them, and the callbacks registered for that
/// animator (keyed by its object's instance id) get the text and their parameter while the animator runs.
/// </summary>
public sealed class AnimatorManager : TSingleton<AnimatorManager>
{
    public const string CustomCallName = "CustomCall";

    /// <summary>One animator's listeners.</summary>
    public sealed class AnimatorCallElement
    {
        public Animator? animator;
        public object? param;
        public readonly List<Action<string, object?>> onCall = new();

        public void DoCall(string name)
        {
            if (animator is null || animator.IsDestroyed || !(animator.Speed > 0)) return;
            for (int i = 0; i < onCall.Count; i++)
            {
                try { onCall[i](name, param); }
                catch (Exception e) { Log.Error("animator call {0}: {1}", name, e); }
            }
        }

        public void Clear()
        {
            animator = null;
            param = null;
            onCall.Clear();
        }

        public void RemoveAllCall() => onCall.Clear();
    }

    private readonly Dictionary<string, AnimatorCallElement> callManager = new(StringComparer.Ordinal);
    private AnimationClip[] c_clips = Array.Empty<AnimationClip>();
    private AnimationEvent[] c_events = Array.Empty<AnimationEvent>();

    public static string KeyOf(Animator animator) => animator.SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture);

    public AnimatorCallElement? GetElement(string key) => callManager.TryGetValue(key, out var e) ? e : null;

    public void AddListener(Animator? animator, Action<string, object?>? call, object? param)
    {
        if (animator is null || call is null) return;
        var key = KeyOf(animator);
        if (!callManager.TryGetValue(key, out var e))
        {
            e = new AnimatorCallElement { animator = animator, param = param };
            callManager[key] = e;
        }
        e.onCall.Remove(call);
        e.onCall.Add(call);
    }

    public void RemoveListener(Animator? animator, Action<string, object?>? call)
    {
        if (animator is null || call is null) return;
        if (callManager.TryGetValue(KeyOf(animator), out var e)) e.onCall.Remove(call);
    }

    public void RemoveAllListener(Animator? animator)
    {
        if (animator is not null && callManager.TryGetValue(KeyOf(animator), out var e)) e.RemoveAllCall();
    }

    public void RemoveHandleEvent(string? name)
    {
        if (name is not null && callManager.Remove(name, out var e)) e.Clear();
    }

    public void HandleEvent(string? name, string callName)
    {
        if (name is not null && callManager.TryGetValue(name, out var e)) e.DoCall(callName);
    }

    /// <summary>Adds, to each clip (only the clip named <paramref name="stateName"/> when given), an event at <paramref name="pro"/> of its length with the text <paramref name="name"/>, once.</summary>
    public void AddEvent(Animator? animator, string name, float pro, string? stateName)
    {
        if (animator is null) return;
        EnsureReceiver(animator);
        c_clips = animator.Controller?.AnimationClips ?? Array.Empty<AnimationClip>();
        foreach (var clip in c_clips)
        {
            if (clip is null) continue;
            if (!string.IsNullOrEmpty(stateName) && clip.Name != stateName) continue;
            c_events = clip.Events;
            bool has = false;
            foreach (var ev in c_events) if (ev.StringParameter == name) { has = true; break; }
            if (has) continue;
            clip.AddEvent(new AnimationEvent { Time = pro * clip.Length, FunctionName = CustomCallName, StringParameter = name });
        }
    }

    /// <summary>Adds to every clip an event at <paramref name="pro"/> of its length carrying the clip's name (again on each call).</summary>
    public void AddEventAll(Animator? animator, float pro)
    {
        if (animator is null) return;
        EnsureReceiver(animator);
        c_clips = animator.Controller?.AnimationClips ?? Array.Empty<AnimationClip>();
        foreach (var clip in c_clips)
            if (clip is not null)
                clip.AddEvent(new AnimationEvent { Time = pro * clip.Length, FunctionName = CustomCallName, StringParameter = clip.Name });
    }

    private static void EnsureReceiver(Animator animator)
    {
        var go = animator.SceneObject;
        if (go.GetComponent<AnimatorCall>() is not null) return;
        go.AddComponent<AnimatorCall>().SetInstanceID(KeyOf(animator));
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        callManager.Clear();
    }
}
