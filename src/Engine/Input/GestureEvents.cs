using System.Numerics;

namespace Engine;

/// <summary>A finger going down or up, in screen pixels from the lower-left corner.</summary>
public readonly record struct FingerGesture(int Finger, Vector2 Position);

/// <summary>
/// A drag of one finger, in screen pixels from the lower-left corner: where it began, where it is, the movement
/// since the previous event and since the start.
/// </summary>
public readonly record struct DragGesture(GesturePhase Phase, Vector2 StartPosition, Vector2 Position, Vector2 DeltaMove, Vector2 TotalMove);

/// <summary>A pinch: how much the distance between the two fingers changed since the previous event, in pixels.</summary>
public readonly record struct PinchGesture(GesturePhase Phase, float Delta);
