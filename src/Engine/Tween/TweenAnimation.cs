using System.Numerics;

namespace Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates on its object.</summary>
public enum TweenAnimationKind
{
    /// <summary>World position (x, y, z of the values).</summary>
    Move = 0,
    LocalMove = 1,
    /// <summary>Local scale (x, y, z).</summary>
    Scale = 2,
    /// <summary>Local euler angles in degrees (x, y, z).</summary>
    Rotate = 3,
    /// <summary>The alpha (x) of the object's UI graphic or sprite renderer.</summary>
    Fade = 4,
    /// <summary>The colour (x, y, z, w = r, g, b, a) of the object's UI graphic or sprite renderer.</summary>
    Color = 5,
}

/// <summary>
/// A tween set up in a template: it starts when the object starts (unless <see cref="AutoPlay"/> is off),
/// is kept after it completes so it can be restarted, and is found by its <see cref="Id"/> with
/// <see cref="RestartAll"/> and <see cref="StopAll"/>. Values are four numbers; each kind reads the ones it needs.
/// </summary>
public sealed class TweenAnimation : Component
{
    public string Id = "";
    public TweenAnimationKind Kind;
    public Vector4 EndValue;
    /// <summary>When set, the tween starts from <see cref="StartValue"/> instead of the object's value.</summary>
    public bool UseStartValue;
    public Vector4 StartValue;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    /// <summary>Loops to run; -1 runs forever.</summary>
    public int Loops = 1;
    public LoopType LoopType;
    /// <summary>The end value is added to the start value.</summary>
    public bool Relative;
    public bool AutoPlay = true;
    public bool IgnoreTimeScale;

    private Tween? _tween;

    /// <summary>The tween, once made (when the object started or a restart was asked for).</summary>
    public Tween? Tween => _tween is { IsKilled: false } ? _tween : null;

    protected internal override void OnStart()
    {
        if (AutoPlay) Restart();
    }

    /// <summary>Plays from the start (made on first use).</summary>
    public void Restart()
    {
        var t = Tween ?? (_tween = Make());
        t?.Restart();
    }

    public void Play() => Tween?.Play();

    public void Pause() => Tween?.Pause();

    /// <summary>Paused and back at the start values.</summary>
    public void Stop()
    {
        var t = Tween;
        if (t is null) return;
        t.Pause();
        t.Rewind();
    }

    protected internal override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _tween = null;
    }

    /// <summary>Restarts every tween animation with this id on <paramref name="root"/> and its active descendants.</summary>
    public static int RestartAll(SceneObject root, string id) => ForEach(root, id ?? "", stop: false);

    /// <summary>Pauses and rewinds every tween animation with this id on <paramref name="root"/> and its active descendants.</summary>
    public static int StopAll(SceneObject root, string id) => ForEach(root, id ?? "", stop: true);

    private static int ForEach(SceneObject root, string id, bool stop)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<TweenAnimation>();
        Collect(root.Transform, list, isRoot: true);
        int n = 0;
        foreach (var a in list)
        {
            if (!string.Equals(a.Id ?? "", id, StringComparison.Ordinal)) continue;
            n++;
            if (stop) a.Stop(); else a.Restart();
        }
        return n;
    }

    private static void Collect(Transform t, List<TweenAnimation> into, bool isRoot)
    {
        if (!isRoot && !t.SceneObject.ActiveSelf) return;
        t.SceneObject.GetComponents(into);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, isRoot: false);
    }

    private Tween? Make()
    {
        var tr = Transform;
        float duration = Duration;
        Tween? t;
        switch (Kind)
        {
            case TweenAnimationKind.Move: t = Setup(tr.TweenMove(Xyz(EndValue), duration), Xyz(StartValue)); break;
            case TweenAnimationKind.LocalMove: t = Setup(tr.TweenLocalMove(Xyz(EndValue), duration), Xyz(StartValue)); break;
            case TweenAnimationKind.Scale: t = Setup(tr.TweenScale(Xyz(EndValue), duration), Xyz(StartValue)); break;
            case TweenAnimationKind.Rotate: t = Setup(tr.TweenLocalRotate(Xyz(EndValue), duration), Xyz(StartValue)); break;
            case TweenAnimationKind.Fade:
                if (GetComponent<UIGraphic>() is { } g) t = Setup(g.TweenFade(EndValue.X, duration), StartValue.X);
                else if (GetComponent<SpriteRenderer>() is { } s) t = Setup(s.TweenFade(EndValue.X, duration), StartValue.X);
                else t = null;
                break;
            case TweenAnimationKind.Color:
                if (GetComponent<UIGraphic>() is { } g2) t = Setup(g2.TweenColor(EndValue, duration), StartValue);
                else if (GetComponent<SpriteRenderer>() is { } s2) t = Setup(s2.TweenColor(EndValue, duration), StartValue);
                else t = null;
                break;
            default: t = null; break;
        }
        if (t is null)
        {
            EngineLog.Error($"tween animation '{Id}' on '{Name}': nothing to animate for {Kind}");
            return null;
        }
        t.SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetUpdate(IgnoreTimeScale).SetAutoKill(false).SetId(this);
        return t;
    }

    private Tweener<T> Setup<T>(Tweener<T> t, T start) where T : struct
    {
        if (UseStartValue) t.From(start);
        t.SetRelative(Relative);
        return t;
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
