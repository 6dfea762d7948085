using System.Numerics;

namespace Engine;

/// <summary>
/// Gestures count from the screen's lower-left corner, the window and the UI from its top-left corner. Every
/// change between the two goes through here.
/// </summary>
public static class ScreenOrigin
{
    /// <summary>A window/UI point (top-left origin) as a gesture point (lower-left origin).</summary>
    public static Vector2 ToGesture(Vector2 topLeft, float screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>A gesture point (lower-left origin) as a window/UI point (top-left origin).</summary>
    public static Vector2 ToUI(Vector2 lowerLeft, float screenHeight) => new(lowerLeft.X, screenHeight - lowerLeft.Y);

    /// <summary>A movement measured with y upwards as one with y downwards, or back.</summary>
    public static Vector2 FlipMove(Vector2 move) => new(move.X, -move.Y);
}
