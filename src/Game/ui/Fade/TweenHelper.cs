using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The scripts' tween starters: values, moves, scale, fade, colour loops, paths and a counting number text,
/// and the restart and stop of the tween animations set up in templates. Ease numbers are the tween library's
/// own; 0 keeps its default ease.
/// </summary>
[LuaExport]
public static class TweenHelper
{
    private static T Eased<T>(T tween, int ease) where T : Tween => ease == 0 ? tween : tween.SetEase((Ease)ease);

    public static Tween Tween_To_1(Action<float> setter, float start, float end, float duration) =>
        Tweens.Float(start, end, duration, setter);

    public static Tween Tween_To_2(Action<float> setter, float start, float end, float duration, int ease = 0) =>
        Eased(Tweens.Float(start, end, duration, setter), ease);

    public static Tween? Tween_LocalMove(Transform? transform, Vector3 end, float duration, Action<Vector3>? callback, int ease = 0)
    {
        if (transform is null || transform.IsDestroyed) return null;
        return Eased(transform.TweenLocalMove(end, duration), ease).OnComplete(() => callback?.Invoke(end));
    }

    public static Tween? Tween_Move(Transform? transform, Vector3 end, float duration, Action<Vector3>? callback)
    {
        if (transform is null || transform.IsDestroyed) return null;
        return transform.TweenMove(end, duration).OnComplete(() => callback?.Invoke(end));
    }

    public static Tween? Tween_Scale(Transform? transform, Vector3 end, float duration, Action<Vector3>? callback)
    {
        if (transform is null || transform.IsDestroyed) return null;
        return transform.TweenScale(end, duration).OnComplete(() => callback?.Invoke(end));
    }

    /// <summary>The alpha of the image on the transform's object.</summary>
    public static Tween? Tween_Fade(Transform? transform, float endAlpha, float duration, Action<float>? callback)
    {
        var image = transform is null || transform.IsDestroyed ? null : transform.SceneObject.GetComponent<UIImage>();
        if (image is null) return null;
        return image.TweenFade(endAlpha, duration).OnComplete(() => callback?.Invoke(endAlpha));
    }

    /// <summary>The colour of the 2D sprite renderer; looped, it goes back and forth for ever (no completion).</summary>
    public static Tween? Tween_SpriteRenderColor(Transform? transform, Vector4 end, float duration, bool isLoop, Action<Vector4>? callback)
    {
        var renderer = transform is null || transform.IsDestroyed ? null : transform.SceneObject.GetComponent<SpriteRenderer>();
        if (renderer is null) return null;
        var tween = renderer.TweenColor(end, duration);
        if (isLoop) tween.SetLoops(-1, LoopType.Yoyo);
        return tween.OnComplete(() => callback?.Invoke(end));
    }

    /// <summary>The local position along a path through the points (path type by number), seen from the side.</summary>
    public static Tween? Tween_Path(Transform? transform, Vector3[]? points, float duration, int pathType, int ease, Action? callback)
    {
        if (transform is null || transform.IsDestroyed || points is null || points.Length == 0) return null;
        var type = Enum.IsDefined(typeof(PathType), pathType) ? (PathType)pathType : PathType.Linear;
        return Eased(transform.TweenLocalPath(points, duration, type, PathMode.SideScroll2D, points.Length), ease)
            .OnComplete(() => callback?.Invoke());
    }

    /// <summary>Counts from 0 to the end value, writing the whole part of each step into the text.</summary>
    public static void TweenRichTextCounter(UIText? text, float endValue, float duration)
    {
        if (text is null || text.IsDestroyed) return;
        Tweens.Float(0f, endValue, duration, v => text.Text = ((long)MathF.Floor(v)).ToString(CultureInfo.InvariantCulture))
            .SetTarget(text);
    }

    public static void PlayAllTweenAnimation(UIWrapper? wrapper, string id = "") => PlayAllTweenAnimation(wrapper?.SceneObject, id);

    /// <summary>Restarts every tween animation with the id on the object and its active descendants.</summary>
    public static void PlayAllTweenAnimation(SceneObject? go, string id = "")
    {
        if (EngineObject.IsAlive(go)) TweenAnimation.RestartAll(go!, id ?? "");
    }

    public static void StopAllTweenAnimation(UIWrapper? wrapper, string id = "") => StopAllTweenAnimation(wrapper?.SceneObject, id);

    /// <summary>Pauses and rewinds every tween animation with the id on the object and its active descendants.</summary>
    public static void StopAllTweenAnimation(SceneObject? go, string id = "")
    {
        if (EngineObject.IsAlive(go)) TweenAnimation.StopAll(go!, id ?? "");
    }
}
