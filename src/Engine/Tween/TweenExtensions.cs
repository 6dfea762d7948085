using System.Numerics;

namespace Engine;

/// <summary>Ready-made tweens of transforms, UI graphics and sprite renderers (the target's destruction kills them).</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Targeted(Tweens.To(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Targeted(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Targeted(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    /// <summary>Local euler angles in degrees, interpolated as numbers (so 0 to 360 turns once round).</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Targeted(Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration), t);

    /// <summary>The world position along a path through <paramref name="points"/>.</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(t, points, duration, type, mode, resolution, local: false);

    /// <summary>The local position along a path through <paramref name="points"/> (given in the parent's space).</summary>
    public static PathTween TweenLocalPath(this Transform t, Vector3[] points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(t, points, duration, type, mode, resolution, local: true);

    public static Tweener<Vector4> TweenColor(this UIGraphic g, Vector4 end, float duration) =>
        Targeted(Tweens.To(() => g.Color, v => g.Color = v, end, duration), g);

    /// <summary>The alpha only; the colour's other channels are left as they are at each step.</summary>
    public static Tweener<float> TweenFade(this UIGraphic g, float endAlpha, float duration) =>
        Targeted(Tweens.To(() => g.Color.W, a => { var c = g.Color; c.W = a; g.Color = c; }, endAlpha, duration), g);

    public static Tweener<float> TweenFillAmount(this UIImage image, float end, float duration) =>
        Targeted(Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration), image);

    /// <summary>A colour change that adds to other blendable colour tweens running on the same graphic.</summary>
    public static Tweener<Vector4> TweenBlendableColor(this UIGraphic g, Vector4 end, float duration)
    {
        // Runs the change (end - colour now) relative to the start, adding each step's part to the current colour.
        var t = Tweens.To(() => g.Color, v => g.Color = v, end - g.Color, duration);
        t.SetRelative().SetBlendable();
        return Targeted(t, g);
    }

    public static Tweener<Vector4> TweenColor(this SpriteRenderer r, Vector4 end, float duration) =>
        Targeted(Tweens.To(() => r.Color, v => r.Color = v, end, duration), r);

    public static Tweener<float> TweenFade(this SpriteRenderer r, float endAlpha, float duration) =>
        Targeted(Tweens.To(() => r.Color.W, a => { var c = r.Color; c.W = a; r.Color = c; }, endAlpha, duration), r);

    private static Tweener<T> Targeted<T>(Tweener<T> t, EngineObject target) where T : struct
    {
        t.SetTarget(target);
        return t;
    }
}
