using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle. Screen rectangles have their origin at the top-left corner, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside, left and top edges included, right and bottom edges excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// One graphic as laid out for a frame: its screen rectangle, how many screen pixels one unit of its own
/// rectangle covers, the canvas it sorts with, and whether the canvas groups above it let it take presses.
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(UIGraphic graphic, UIRect screenRect, Vector2 scale, UICanvas canvas, bool blocksRaycasts = true)
    {
        BlocksRaycasts = blocksRaycasts;
        Graphic = graphic;
        ScreenRect = screenRect;
        Scale = scale;
        Canvas = canvas;
    }

    public UIGraphic Graphic { get; }
    public UIRect ScreenRect { get; }
    public Vector2 Scale { get; }
    public UICanvas Canvas { get; }
    public bool BlocksRaycasts { get; }
}
