using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Sizes a background so its art covers the UI root canvas on both axes, keeping the art's aspect ratio.</summary>
[LuaExport]
public class BackgroundScaler : Component
{
    public Vector2 textureOriginSize = new(1920, 1080);

    protected override void OnStart() => Scaler();

    public void Scaler()
    {
        var canvas = UIRoot.Instance.Canvas;
        if (canvas is null || canvas.Transform is not RectTransform root || SceneObject.RectTransform is not { } rt) return;
        var size = root.RectSize;
        Apply(rt, Cover(textureOriginSize, size));
    }

    /// <summary>The smallest size of the art's aspect ratio that covers <paramref name="canvas"/>, in whole units.</summary>
    public static Vector2 Cover(Vector2 art, Vector2 canvas)
    {
        float w = art.X, h = art.Y;
        if (w <= 0 || h <= 0) return new Vector2(MathF.Ceiling(canvas.X), MathF.Ceiling(canvas.Y));
        float width, height;
        if (w / h > canvas.X / canvas.Y)
        {
            height = MathF.Ceiling(canvas.Y);
            width = MathF.Ceiling(w * height / h);
        }
        else
        {
            width = MathF.Ceiling(canvas.X);
            height = MathF.Ceiling(h * width / w);
        }
        return new Vector2(width, height);
    }

    private static void Apply(RectTransform rt, Vector2 size)
    {
        rt.SetSizeWithCurrentAnchors(true, size.X);
        rt.SetSizeWithCurrentAnchors(false, size.Y);
    }
}
