/*
 * Each check tests its condition and, only when it fails, takes the built wording from
 * AssertionMessageUtil and hands it to Fail with the caller's optional format and arguments. Fail
 * turns the caller's text into one string in the shared builder, and LogDisk writes both parts as
 * one error. The float checks meet in Approximately and the integer checks in Integers, where a
 * flag says whether equality or inequality was wanted. A failed check returns normally, so code
 * after it must still cope with the bad value.
 */
using System.Text;
using Engine;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core.Assertions;

/// <summary>
/// Checks that log one error line when they fail and let the program go on. Every form checks, the short ones
/// too (a check that never fails would report success for a broken condition). Main thread only: the checks
/// share one builder.
/// </summary>
public static class Assert
{
    /// <summary>
    /// Holds the caller's text for one failure at a time. Fail clears it before use, so nothing
    /// carries over from an earlier failure.
    /// </summary>
    private static readonly StringBuilder userMsgStringBuilder = new(1024);

    /// <summary>
    /// The message is the finished wording of the failure, and format is the caller's own addition.
    /// With a null or empty format the arguments are ignored and the user message stays null.
    /// Otherwise the format must fit its arguments: a placeholder without one makes AppendFormat
    /// throw a FormatException before anything is logged.
    /// </summary>
    public static void Fail(string message, string? format, params object?[]? args)
    {
        userMsgStringBuilder.Clear();
        string? userMessage = null;
        if (!string.IsNullOrEmpty(format))
        {
            // AppendFormat rejects a null array, which a caller can pass explicitly, so an empty
            // one takes its place. Literal braces in the format must be doubled even when there
            // are no arguments.
            userMsgStringBuilder.AppendFormat(format, args ?? Array.Empty<object?>());
            userMessage = userMsgStringBuilder.ToString();
        }
        LogDisk(message, userMessage);
    }

    /// <summary>
    /// The caller's text fills the first place and the built wording the second, the reverse of the
    /// parameter order.
    /// </summary>
    public static void LogDisk(string message, string? userMessage) => Log.Error("【Duvenor Assert】{0} {1}", userMessage, message);

    /// <summary>
    /// The checks in this class do not call this; it is for callers that must not continue.
    /// </summary>
    public static void ThrowException(string message, string? userMessage) => throw new AssertionException(message, userMessage);

    /// <summary>
    /// Binds to the overload with a format, and the null format makes Fail skip the formatting.
    /// </summary>
    public static void IsTrue(bool condition) => IsTrue(condition, null);

    public static void IsTrue(bool condition, string? format, params object?[]? args)
    {
        // The helper takes the value that was wanted, not the one found: true here gives "Value
        // was False" and "Expected: True".
        if (!condition) Fail(AssertionMessageUtil.BooleanFailureMessage(true), format, args);
    }

    public static void IsFalse(bool condition) => IsFalse(condition, null);

    public static void IsFalse(bool condition, string? format, params object?[]? args)
    {
        // Passing false gives "Value was True" and "Expected: False".
        if (condition) Fail(AssertionMessageUtil.BooleanFailureMessage(false), format, args);
    }

    /// <summary>
    /// This tests the plain reference, because a pattern match on object ignores overloaded
    /// operators. A destroyed engine object that is still referenced therefore counts as not null
    /// here, unlike in the EngineObject form of AreEqual. A nullable value without content boxes to
    /// null and passes.
    /// </summary>
    public static void IsNull(object? value, string? format = null, params object?[]? args)
    {
        if (value is not null) Fail(AssertionMessageUtil.NullFailureMessage(value, true), format, args);
    }

    public static void IsNotNull(object? value) => IsNotNull(value, null);

    /// <summary>
    /// Like IsNull, this looks at the reference only, so a destroyed engine object passes as long
    /// as the variable still refers to it.
    /// </summary>
    public static void IsNotNull(object? value, string? format, params object?[]? args)
    {
        if (value is null) Fail(AssertionMessageUtil.NullFailureMessage(value, false), format, args);
    }

    /// <summary>Engine objects compare as the engine does: a destroyed object equals null.</summary>
    public static void AreEqual(EngineObject? expected, EngineObject? actual, string? format = null, params object?[]? args)
    {
        // The comparison uses the operator for EngineObject, not object equality. The message
        // helper takes the actual value first, so the two change places in the call.
        if (expected != actual) Fail(AssertionMessageUtil.GetEqualityMessage(actual, expected, true), format, args);
    }

    /// <summary>
    /// Two null references count as equal, so this check fails for them.
    /// </summary>
    public static void AreNotEqual(EngineObject? expected, EngineObject? actual, string? format = null, params object?[]? args)
    {
        if (expected == actual) Fail(AssertionMessageUtil.GetEqualityMessage(actual, expected, false), format, args);
    }

    /// <summary>
    /// The default tolerance is an absolute 1e-5. With expected 1, an actual 1.000001 passes and
    /// 1.0001 fails. Near 1000 neighbouring floats are about 6e-5 apart, so only identical values
    /// pass there; give a tolerance for larger numbers.
    /// </summary>
    public static void AreApproximatelyEqual(float expected, float actual) =>
        Approximately(expected, actual, FloatComparer.kEpsilon, true, null, null);

    public static void AreApproximatelyEqual(float expected, float actual, string? format, params object?[]? args) =>
        Approximately(expected, actual, FloatComparer.kEpsilon, true, format, args);

    /// <summary>
    /// The tolerance is inclusive, and zero demands an exact match. A negative one cannot be met,
    /// since an absolute difference is never below zero.
    /// </summary>
    public static void AreApproximatelyEqual(float expected, float actual, float tolerance) =>
        Approximately(expected, actual, tolerance, true, null, null);

    public static void AreApproximatelyEqual(float expected, float actual, float tolerance, string? format, params object?[]? args) =>
        Approximately(expected, actual, tolerance, true, format, args);

    /// <summary>
    /// Passes only when the difference is more than the default tolerance; values exactly that far
    /// apart still count as equal.
    /// </summary>
    public static void AreNotApproximatelyEqual(float expected, float actual) =>
        Approximately(expected, actual, FloatComparer.kEpsilon, false, null, null);

    public static void AreNotApproximatelyEqual(float expected, float actual, string? format, params object?[]? args) =>
        Approximately(expected, actual, FloatComparer.kEpsilon, false, format, args);

    public static void AreNotApproximatelyEqual(float expected, float actual, float tolerance) =>
        Approximately(expected, actual, tolerance, false, null, null);

    public static void AreNotApproximatelyEqual(float expected, float actual, float tolerance, string? format, params object?[]? args) =>
        Approximately(expected, actual, tolerance, false, format, args);

    /// <summary>
    /// Shared end of the float checks. A NaN on either side makes the comparison false, so it fails
    /// the equal form and passes the other. Two equal infinities do the same, because their
    /// difference is NaN.
    /// </summary>
    private static void Approximately(float expected, float actual, float tolerance, bool expectEqual, string? format, object?[]? args)
    {
        // Comparing the result with the wish serves both directions. For 1 and 1.5 with tolerance
        // 1 the comparer answers true: no failure if equality was wanted, a failure if it was not.
        if (FloatComparer.AreEqual(expected, actual, tolerance) != expectEqual)
            Fail(AssertionMessageUtil.GetApproximateEqualityMessage(actual, expected, tolerance, expectEqual), format, args);
    }

    /// <summary>
    /// The IEquatable constraint lets the values be compared without boxing; they are boxed only
    /// for the message of a failed check.
    /// </summary>
    private static void Integers<T>(T expected, T actual, bool expectEqual, string? format, object?[]? args) where T : IEquatable<T>
    {
        if (expected.Equals(actual) != expectEqual) Fail(AssertionMessageUtil.GetEqualityMessage(actual, expected, expectEqual), format, args);
    }

    /// <summary>
    /// One overload for each integer type keeps the value's own type, so a failed char check logs
    /// characters and not numbers. Mixed arguments meet in a wider overload: an int and a long are
    /// compared as long.
    /// </summary>
    public static void AreEqual(sbyte expected, sbyte actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(byte expected, byte actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(char expected, char actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(short expected, short actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(ushort expected, ushort actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(int expected, int actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(uint expected, uint actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(long expected, long actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);
    public static void AreEqual(ulong expected, ulong actual, string? format = null, params object?[]? args) => Integers(expected, actual, true, format, args);

    /// <summary>
    /// These mirror the overloads above with the flag turned, so equal values are the failure.
    /// </summary>
    public static void AreNotEqual(sbyte expected, sbyte actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(byte expected, byte actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(char expected, char actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(short expected, short actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(ushort expected, ushort actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(int expected, int actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(uint expected, uint actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(long expected, long actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);
    public static void AreNotEqual(ulong expected, ulong actual, string? format = null, params object?[]? args) => Integers(expected, actual, false, format, args);

    /// <summary>
    /// Without this, the name would reach the static method of object, and a call meant as a check
    /// would compare and drop the result. It throws whatever the arguments are; use AreEqual.
    /// </summary>
    public static new bool Equals(object? a, object? b) => throw new InvalidOperationException("Assert.Equals should not be used for Assertions");

    /// <summary>
    /// Hides the inherited static method for the same reason as Equals above.
    /// </summary>
    public static new bool ReferenceEquals(object? a, object? b) => throw new InvalidOperationException("Assert.ReferenceEquals should not be used for Assertions");
}
