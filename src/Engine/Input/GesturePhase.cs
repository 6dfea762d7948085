namespace Engine;

/// <summary>Where a drag or a pinch is in its life; the numbers are what scripts see.</summary>
public enum GesturePhase
{
    Started = 1,
    Updated = 2,
    Ended = 3,
}
