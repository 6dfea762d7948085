namespace Engine;

public enum UIScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// Keeps the canvas on its object at a scale that fits a reference resolution: with
/// <see cref="UIScaleMode.ScaleWithScreenSize"/> the scale blends (in log space) the width ratio and the height
/// ratio by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class UICanvasScaler : Component
{
    public UIScaleMode ScaleMode = UIScaleMode.ConstantPixelSize;
    public System.Numerics.Vector2 ReferenceResolution = new(800, 600);
    public float MatchWidthOrHeight;
    public float ScaleFactor = 1f;

    protected internal override void OnEnable() => Apply();

    protected internal override void OnLateUpdate() => Apply();

    /// <summary>The scale the canvas gets for a screen of that size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (ScaleMode != UIScaleMode.ScaleWithScreenSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || width <= 0 || height <= 0)
            return ScaleFactor;
        float w = MathF.Log2(width / ReferenceResolution.X);
        float h = MathF.Log2(height / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }

    public void Apply()
    {
        var canvas = SceneObject.GetComponent<UICanvas>();
        if (canvas is not null) canvas.ScaleFactor = ScaleFor(Screen.Width, Screen.Height);
    }
}
