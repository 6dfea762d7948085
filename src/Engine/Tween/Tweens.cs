using System.Numerics;

namespace Engine;

/// <summary>
/// Makes and finds tweens. Every tween made here plays at once and is stepped by the frame loop of the
/// current world; tweens made before a world reset vanish with it. Operations by id or target act on
/// every live tween that matches.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that leave theirs unset.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live tweens (playing, paused or completed and kept).</summary>
    public static int ActiveCount
    {
        get
        {
            var r = World.Current.Tweens;
            int n = 0;
            for (int i = 0; i < r.Count; i++) if (!r[i].IsKilled) n++;
            return n;
        }
    }

    /// <summary>A value tween from the getter's value (when it starts) to <paramref name="end"/>.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct =>
        Add(new Tweener<T>(getter, setter, end, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, each value handed to <paramref name="setter"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter)
    {
        float current = from;
        var t = new Tweener<float>(() => current, v => { current = v; setter(v); }, to, duration);
        t.From(from);
        return Add(t);
    }

    /// <summary>A path through <paramref name="points"/> from the getter's position when it starts.</summary>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Add(new PathTween(getter, setter, (Vector3[])points.Clone(), duration, type, mode, resolution, null, local: false));

    internal static PathTween Path(Transform t, Vector3[] points, float duration, PathType type, PathMode mode, int resolution, bool local)
    {
        var tw = local
            ? new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, (Vector3[])points.Clone(), duration, type, mode, resolution, t, local: true)
            : new PathTween(() => t.Position, v => t.Position = v, (Vector3[])points.Clone(), duration, type, mode, resolution, t, local: false);
        tw.SetTarget(t);
        return Add(tw);
    }

    internal static TTween Add<TTween>(TTween t) where TTween : Tween
    {
        World.Current.Tweens.Add(t);
        return t;
    }

    public static int Kill(object id, bool complete = false) => ForEach(id, null, complete ? Op.KillComplete : Op.Kill);
    public static int KillTarget(EngineObject target, bool complete = false) => ForEach(null, target, complete ? Op.KillComplete : Op.Kill);
    public static int Pause(object id) => ForEach(id, null, Op.Pause);
    public static int Play(object id) => ForEach(id, null, Op.Play);
    public static int Restart(object id) => ForEach(id, null, Op.Restart);
    public static int Rewind(object id) => ForEach(id, null, Op.Rewind);
    public static int Complete(object id) => ForEach(id, null, Op.Complete);

    /// <summary>Kills every tween of the world.</summary>
    public static void KillAll()
    {
        var r = World.Current.Tweens;
        for (int i = 0; i < r.Count; i++) r[i].Kill();
    }

    /// <summary>Live tweens with this id or target added to <paramref name="into"/>.</summary>
    public static void Find(object? id, EngineObject? target, List<Tween> into)
    {
        var r = World.Current.Tweens;
        for (int i = 0; i < r.Count; i++)
        {
            var t = r[i];
            if (Matches(t, id, target)) into.Add(t);
        }
    }

    private enum Op { Kill, KillComplete, Pause, Play, Restart, Rewind, Complete }

    private static bool Matches(Tween t, object? id, EngineObject? target) =>
        !t.IsKilled && (id is null || Equals(t.Id, id)) && (target is null || ReferenceEquals(t.Target, target));

    private static int ForEach(object? id, EngineObject? target, Op op)
    {
        var r = World.Current.Tweens;
        int n = 0;
        int count = r.Count; // tweens made by callbacks below are left alone
        for (int i = 0; i < count; i++)
        {
            var t = r[i];
            if (!Matches(t, id, target)) continue;
            n++;
            switch (op)
            {
                case Op.Kill: t.Kill(); break;
                case Op.KillComplete: t.Kill(complete: true); break;
                case Op.Pause: t.Pause(); break;
                case Op.Play: t.Play(); break;
                case Op.Restart: t.Restart(); break;
                case Op.Rewind: t.Rewind(); break;
                case Op.Complete: t.Complete(); break;
            }
        }
        return n;
    }
}
