namespace Engine;

/// <summary>
/// A tween of one value (float, Vector2, Vector3 or Vector4) read through a getter and written through a
/// setter. The start is the getter's value when the delay is over, unless <see cref="From"/> gave one; a
/// relative tween ends at start + end. A blendable tween adds its change to whatever the value is now, so
/// several blendable tweens on one value add up.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endArgument;
    private T _start, _end, _lastApplied;
    private bool _hasFrom, _relative, _blendable;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        if (!TweenMath.Supports<T>()) throw new NotSupportedException($"tweens do not run values of {typeof(T).Name}");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endArgument = end;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="value"/> instead of the getter's value (written at once).</summary>
    public Tweener<T> From(T value)
    {
        _start = value;
        _hasFrom = true;
        if (!IsKilled) _setter(value);
        return this;
    }

    /// <summary>The end value is added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Adds its change to the current value instead of writing its own.</summary>
    public Tweener<T> SetBlendable(bool blendable = true) { _blendable = blendable; return this; }

    protected override void Startup()
    {
        if (!_hasFrom) _start = _getter();
        _end = _relative ? TweenMath.Add(_start, _endArgument) : _endArgument;
        _lastApplied = _start;
    }

    protected override void Apply(float eased, int loop)
    {
        T s = _start, e = _end;
        if (loop > 0)
        {
            var shift = TweenMath.Scale(TweenMath.Sub(_end, _start), loop);
            s = TweenMath.Add(s, shift);
            e = TweenMath.Add(e, shift);
        }
        var value = TweenMath.Lerp(s, e, eased);
        if (_blendable)
        {
            _setter(TweenMath.Add(_getter(), TweenMath.Sub(value, _lastApplied)));
            _lastApplied = value;
        }
        else _setter(value);
    }
}
