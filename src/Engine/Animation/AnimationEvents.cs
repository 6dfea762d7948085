using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers a clip event by method name to every component of an object that has a public or private instance
/// method of that name taking nothing, a string (the event's text) or the <see cref="AnimationEvent"/>. The call
/// stub of each (type, name) is built once; a failing receiver is logged and the others still get the event.
/// </summary>
public static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>?> Stubs = new();

    public static void Deliver(SceneObject target, AnimationEvent e)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(e.FunctionName)) return;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.ComponentAt(i);
            if (c.IsDestroyed || !c.Enabled) continue;
            var stub = StubFor(c.GetType(), e.FunctionName);
            if (stub is null) continue;
            try { stub(c, e); }
            catch (Exception ex) { EngineLog.Error($"animation event {e.FunctionName} on '{target.Name}': {ex}"); }
        }
    }

    private static Action<Component, AnimationEvent>? StubFor(Type type, string name)
    {
        if (Stubs.TryGetValue((type, name), out var stub)) return stub;
        stub = Build(type, name);
        Stubs[(type, name)] = stub;
        return stub;
    }

    private static Action<Component, AnimationEvent>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? chosen = null;
        for (var t = type; t is not null && chosen is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))))
                {
                    chosen = m;
                    break;
                }
            }
        }
        if (chosen is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var self = Expression.Convert(c, chosen.DeclaringType!);
        var args = chosen.GetParameters();
        Expression call = args.Length == 0
            ? Expression.Call(self, chosen)
            : args[0].ParameterType == typeof(string)
                ? Expression.Call(self, chosen, Expression.Property(e, nameof(AnimationEvent.StringParameter)))
                : Expression.Call(self, chosen, e);
        return Expression.Lambda<Action<Component, AnimationEvent>>(call, c, e).Compile();
    }

    /// <summary>
    /// Raises, in order, the events of <paramref name="clip"/> with a time in (from, to]; a start at 0 also takes
    /// the events at 0. Times are within one pass of the clip.
    /// </summary>
    internal static void Fire(AnimationClip clip, SceneObject target, float from, float to, bool includeFrom)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if ((t > from || (includeFrom && t == from)) && t <= to) Deliver(target, events[i]);
            if (target.IsDestroyed) return;
        }
    }
}
