using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// One authored flight path: offset curves (x, y, z) and local Euler-angle curves in degrees over
/// <see cref="totalTime"/> seconds, keyed by <see cref="uid"/>. A missing curve reads as 0 everywhere.
/// </summary>
[LuaExport]
public sealed class BattleBulletPath
{
    public int uid;
    /// <summary>A free description; nothing reads it.</summary>
    public string? info;
    public bool isMove;
    public Curve? moveX;
    public Curve? moveY;
    public Curve? moveZ;
    public bool isRotation;
    public Curve? rotationX;
    public Curve? rotationY;
    public Curve? rotationZ;
    /// <summary>Time-driven evaluation wraps the time modulo <see cref="totalTime"/> once past it.</summary>
    public bool isLoop;
    /// <summary>Evaluate at the fraction of the distance covered times <see cref="totalTime"/>.</summary>
    public bool isPer;
    public float totalTime;

    /// <summary>The three offset curves at <paramref name="t"/>, unscaled.</summary>
    public Vector3 MoveAt(float t) => new(Eval(moveX, t), Eval(moveY, t), Eval(moveZ, t));

    /// <summary>The three angle curves at <paramref name="t"/>, in degrees.</summary>
    public Vector3 RotationAt(float t) => new(Eval(rotationX, t), Eval(rotationY, t), Eval(rotationZ, t));

    private static float Eval(Curve? c, float t) => c is null ? 0f : c.Evaluate(t);
}
