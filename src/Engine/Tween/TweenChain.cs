namespace Engine;

/// <summary>The settings of a tween, each answering the tween itself so that calls chain.</summary>
public static class TweenChain
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    /// <summary>Loops to run (-1 forever) and how the later ones run.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    /// <summary>With true the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateCore(ignoreTimeScale); return t; }
    /// <summary>With false a completed tween is kept (for a rewind or restart) until killed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.SetAutoKillCore(autoKill); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.SetIdCore(id); return t; }
    public static T SetTarget<T>(this T t, EngineObject? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.OnStartCore(a); return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.OnUpdateCore(a); return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.OnStepCompleteCore(a); return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.OnCompleteCore(a); return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.OnKillCore(a); return t; }
}
