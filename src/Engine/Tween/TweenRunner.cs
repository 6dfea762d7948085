namespace Engine;

/// <summary>
/// The world's running tweens, stepped once a frame after the updates. Tweens made while the runner steps
/// join at the next frame; killed ones are taken out in place after the step, so stepping allocates nothing.
/// A tween whose callback or setter throws is logged and dropped.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(64);

    public int Count => _tweens.Count;

    public Tween this[int index] => _tweens[index];

    public void Add(Tween t) => _tweens.Add(t);

    public void Step(float scaledDt, float unscaledDt)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled) continue;
            try { t.Step(t.IgnoreTimeScale ? unscaledDt : scaledDt); }
            catch (Exception e)
            {
                t.Abandon();
                EngineLog.Error($"tween {t.Id ?? t.GetType().Name} failed and was dropped: {e}");
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsKilled) continue;
            if (w != r) _tweens[w] = t;
            w++;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
