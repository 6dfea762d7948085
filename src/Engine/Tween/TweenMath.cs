/*
 * Does generic arithmetic by testing typeof(T) and reinterpreting the operands as the concrete
 * type. Lerp is built from Sub, Scale and Add, so a new value type needs a branch in all three. A
 * type without a branch throws NotSupportedException when the operation runs, not at compile time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Arithmetic of the value types a tween can run (float, Vector2, Vector3, Vector4). The type tests are
/// constants for the JIT, so each instantiation compiles to its own plain arithmetic without boxing.
/// </summary>
internal static class TweenMath
{
    /// <summary>
    /// Must list the same types as the branches below; one added only here would pass this test and
    /// then throw in the arithmetic.
    /// </summary>
    public static bool Supports<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4);

    /// <summary>a + (b - a) * t, unclamped (eases may overshoot).</summary>
    public static T Lerp<T>(T a, T b, float t) where T : struct => Add(a, Scale(Sub(b, a), t));

    public static T Add<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) { float r = As<T, float>(a) + As<T, float>(b); return As<float, T>(r); }
        if (typeof(T) == typeof(Vector2)) { var r = As<T, Vector2>(a) + As<T, Vector2>(b); return As<Vector2, T>(r); }
        if (typeof(T) == typeof(Vector3)) { var r = As<T, Vector3>(a) + As<T, Vector3>(b); return As<Vector3, T>(r); }
        if (typeof(T) == typeof(Vector4)) { var r = As<T, Vector4>(a) + As<T, Vector4>(b); return As<Vector4, T>(r); }
        throw new NotSupportedException($"tweens do not run values of {typeof(T).Name}");
    }

    /// <summary>
    /// Order matters: Lerp passes the end first, so the result is the change from start to end.
    /// </summary>
    public static T Sub<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) { float r = As<T, float>(a) - As<T, float>(b); return As<float, T>(r); }
        if (typeof(T) == typeof(Vector2)) { var r = As<T, Vector2>(a) - As<T, Vector2>(b); return As<Vector2, T>(r); }
        if (typeof(T) == typeof(Vector3)) { var r = As<T, Vector3>(a) - As<T, Vector3>(b); return As<Vector3, T>(r); }
        if (typeof(T) == typeof(Vector4)) { var r = As<T, Vector4>(a) - As<T, Vector4>(b); return As<Vector4, T>(r); }
        throw new NotSupportedException($"tweens do not run values of {typeof(T).Name}");
    }

    /// <summary>
    /// The factor is not clamped: Lerp from 10 to 20 at 1.1 scales the change of 10 to 11 and
    /// returns 21.
    /// </summary>
    public static T Scale<T>(T a, float k) where T : struct
    {
        if (typeof(T) == typeof(float)) { float r = As<T, float>(a) * k; return As<float, T>(r); }
        if (typeof(T) == typeof(Vector2)) { var r = As<T, Vector2>(a) * k; return As<Vector2, T>(r); }
        if (typeof(T) == typeof(Vector3)) { var r = As<T, Vector3>(a) * k; return As<Vector3, T>(r); }
        if (typeof(T) == typeof(Vector4)) { var r = As<T, Vector4>(a) * k; return As<Vector4, T>(r); }
        throw new NotSupportedException($"tweens do not run values of {typeof(T).Name}");
    }

    /// <summary>
    /// Reads the bits of its own copy of the value as the other type, with no conversion or size
    /// check. Both types must therefore be the same at run time, which the typeof test before each
    /// call ensures.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TTo As<TFrom, TTo>(TFrom v) where TFrom : struct where TTo : struct => Unsafe.As<TFrom, TTo>(ref v);
}
