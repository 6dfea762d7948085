namespace Duvenor.Runtime.Core.Assertions;

/// <summary>Float equality within an absolute tolerance, or one relative to the larger magnitude.</summary>
public class FloatComparer : IEqualityComparer<float>
{
    public const float kEpsilon = 1e-5f;

    public static readonly FloatComparer s_ComparerWithDefaultTolerance = new(kEpsilon);

    private readonly float m_Error;
    private readonly bool m_Relative;

    public FloatComparer() : this(kEpsilon, false) { }

    public FloatComparer(bool relative) : this(kEpsilon, relative) { }

    public FloatComparer(float error) : this(error, false) { }

    public FloatComparer(float error, bool relative)
    {
        m_Error = error;
        m_Relative = relative;
    }

    public bool Equals(float a, float b) => m_Relative ? AreEqualRelative(a, b, m_Error) : AreEqual(a, b, m_Error);

    /// <summary>One hash for every value: values equal within the tolerance must share it.</summary>
    public int GetHashCode(float value) => base.GetHashCode();

    public static bool AreEqual(float expected, float actual, float error) => Math.Abs(actual - expected) <= error;

    public static bool AreEqualRelative(float expected, float actual, float error)
    {
        if (expected == actual) return true;
        float largest = Math.Max(Math.Abs(expected), Math.Abs(actual));
        return Math.Abs((actual - expected) / largest) <= error;
    }
}
