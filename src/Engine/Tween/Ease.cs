namespace Engine;

/// <summary>
/// Easing curves of tweens. The numbers are what scripts pass; <see cref="Unset"/> (0) means the library's
/// default (<see cref="Tweens.DefaultEase"/>).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
}

/// <summary>How a tween with more than one loop runs its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops run backwards (there and back).</summary>
    Yoyo = 1,
    /// <summary>Every loop starts where the previous one ended.</summary>
    Incremental = 2,
}

/// <summary>The curve a path tween draws through its points.</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
    /// <summary>Points come in threes per segment: first control, second control, end point.</summary>
    CubicBezier = 2,
}

/// <summary>How a path tween that orients its target turns it along the path.</summary>
public enum PathMode
{
    /// <summary>Forward (+Z) along the path, +Y up.</summary>
    Full3D = 0,
    /// <summary>A side view: +X along the path, turning about Z only.</summary>
    SideScroll2D = 1,
    /// <summary>A view from above: +Z along the path, turning about Y only.</summary>
    TopDown2D = 2,
}
