/*
 * Pins down the exact text the game's assertion class logs, when it stays silent, and how its
 * exception and float comparer behave. Check is an alias for the class under test and Assert for
 * xUnit's, because both are named Assert. Most tests pass a lambda to Logged or Silent, which run
 * it under a DownloadLogCapture and judge the captured lines. The Failing and Passing tables feed
 * the many overloads through those same two helpers.
 */
using Duvenor.Runtime.Core.Assertions;
using Engine;
using Game.Tests.Download;
using Check = Duvenor.Runtime.Core.Assertions.Assert;
using Assert = Xunit.Assert;

namespace Game.Tests.Core;

[Collection("World")]
public class AssertionTests
{
    private static readonly string NL = Environment.NewLine;

    /// <summary>
    /// Runs the check and returns the text of its one log line. A check that logs nothing, logs
    /// twice or uses another level fails here, and so does one that throws, since a failed check is
    /// expected to log and return.
    /// </summary>
    private static string Logged(Action check)
    {
        using var log = new DownloadLogCapture();
        check();
        var line = Assert.Single(log.Lines);
        Assert.Equal("ERROR", line.level);
        return line.text;
    }

    /// <summary>
    /// The counterpart of Logged: any captured line, whatever its level, fails the test.
    /// </summary>
    private static void Silent(Action check)
    {
        using var log = new DownloadLogCapture();
        check();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_false_condition_logs_the_banner_the_user_message_and_the_failure()
    {
        // The format is filled in first, "id {0}" with 7 giving "id 7", and the result stands
        // between the banner and the failure text.
        Assert.Equal($"【Duvenor Assert】id 7 Assertion failure. Value was False{NL}Expected: True",
            Logged(() => Check.IsTrue(false, "id {0}", 7)));
    }

    [Fact]
    public void Without_a_format_the_user_message_is_empty()
    {
        // A null format leaves just the space that follows the banner, so the separator is written
        // even without a message.
        Assert.Equal($"【Duvenor Assert】 Assertion failure. Value was False{NL}Expected: True",
            Logged(() => Check.IsTrue(false, null)));
    }

    [Fact]
    public void Two_different_objects_are_reported_with_the_actual_value_first()
    {
        World.Reset();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The expected value is the first argument and the actual one the second, but the text
        // turns them round: AreEqual(a, b) reports "b == a".
        Assert.Equal($"【Duvenor Assert】 Assertion failure. Values are not equal.{NL}Expected: {b} == {a}",
            Logged(() => Check.AreEqual(a, b)));
    }

    [Fact]
    public void A_destroyed_object_equals_null()
    {
        World.Reset();
        var a = new SceneObject("a");
        EngineObject.DestroyImmediate(a);
        // The variable a still holds a C# reference after the destroy, so a plain reference
        // comparison would call it different from null. The next line puts null on the other side,
        // so both argument positions are covered.
        Silent(() => Check.AreEqual(null, a));
        Assert.Contains("Values are equal.", Logged(() => Check.AreNotEqual(a, null)));
    }

    [Fact]
    public void IsNull_of_an_object_names_what_was_expected()
    {
        Assert.Equal($"【Duvenor Assert】 Assertion failure. Value was not Null{NL}Expected: Value was Null",
            Logged(() => Check.IsNull(new object())));
    }

    // Every form checks: a short form that does nothing would report success for a failing condition.
    public static TheoryData<Action, string> Failing => new()
    {
        { () => Check.IsTrue(false), $"Value was False{NL}Expected: True" },
        { () => Check.IsFalse(true), $"Value was True{NL}Expected: False" },
        { () => Check.IsFalse(true, "f"), $"Value was True{NL}Expected: False" },
        { () => Check.IsNotNull(null), $"Value was Null{NL}Expected: Value was not Null" },
        { () => Check.AreEqual(1, 2), $"Values are not equal.{NL}Expected: 2 == 1" },
        { () => Check.AreEqual(1L, 2L, "x"), $"Values are not equal.{NL}Expected: 2 == 1" },
        { () => Check.AreNotEqual(3UL, 3UL), $"Values are equal.{NL}Expected: 3 != 3" },
        { () => Check.AreEqual('a', 'b'), $"Values are not equal.{NL}Expected: b == a" },
        { () => Check.AreNotEqual((byte)9, (byte)9), $"Values are equal.{NL}Expected: 9 != 9" },
        { () => Check.AreEqual((short)-1, (short)1), $"Values are not equal.{NL}Expected: 1 == -1" },
        { () => Check.AreApproximatelyEqual(1f, 1.1f), $"Values are not approximately equal.{NL}Expected: 1.1 == 1 within 1E-05" },
        { () => Check.AreApproximatelyEqual(1f, 1.5f, 0.25f, "t"), $"Values are not approximately equal.{NL}Expected: 1.5 == 1 within 0.25" },
        { () => Check.AreNotApproximatelyEqual(1f, 1.000001f), $"Values are approximately equal.{NL}Expected: 1.000001 != 1 within 1E-05" },
        { () => Check.AreNotApproximatelyEqual(1f, 1.2f, 0.5f), $"Values are approximately equal.{NL}Expected: 1.2 != 1 within 0.5" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Every_form_logs_its_failure(Action check, string failure)
    {
        var line = Logged(check);
        // Only the end is compared because some cases carry a user message, such as "f" or "x",
        // between the banner and the failure text.
        Assert.EndsWith("Assertion failure. " + failure, line);
        Assert.StartsWith("【Duvenor Assert】", line);
    }

    /// <summary>
    /// The silent side of the table, with overloads for other number types and for messages; a
    /// message given to a passing check must not be logged either.
    /// </summary>
    public static TheoryData<Action> Passing => new()
    {
        () => Check.IsTrue(true),
        () => Check.IsTrue(true, "x {0}", 1),
        () => Check.IsFalse(false),
        () => Check.IsNull(null),
        () => Check.IsNotNull(new object()),
        () => Check.AreEqual(4u, 4u),
        () => Check.AreNotEqual((sbyte)1, (sbyte)2),
        () => Check.AreEqual((ushort)5, (ushort)5, "u"),
        () => Check.AreApproximatelyEqual(1f, 1.000001f),
        () => Check.AreNotApproximatelyEqual(1f, 2f, 0.5f, "n"),
    };

    [Theory]
    [MemberData(nameof(Passing))]
    public void A_passing_check_logs_nothing(Action check) => Silent(check);

    [Fact]
    public void Equals_and_ReferenceEquals_refuse_to_serve()
    {
        // Without methods of its own the class would let these calls bind to object.Equals and
        // object.ReferenceEquals, which return a bool and check nothing. Throwing makes such a
        // mistake visible.
        Assert.Equal("Assert.Equals should not be used for Assertions",
            Assert.Throws<InvalidOperationException>(() => Check.Equals(1, 1)).Message);
        Assert.Equal("Assert.ReferenceEquals should not be used for Assertions",
            Assert.Throws<InvalidOperationException>(() => Check.ReferenceEquals(1, 1)).Message);
    }

    [Fact]
    public void The_exception_puts_the_banner_and_user_message_before_the_message()
    {
        var e = Assert.Throws<AssertionException>(() => Check.ThrowException("broken", "mine"));
        // The exception joins its parts with a plain "\n", unlike the log text, which uses
        // Environment.NewLine. A null user message again leaves only the banner and its space.
        Assert.Equal("【Duvenor Assert】 mine\nbroken", e.Message);
        Assert.Equal("【Duvenor Assert】 \nbroken", new AssertionException("broken", null).Message);
    }

    /// <summary>
    /// The first two rows differ by 0.5. That is far above an absolute tolerance of 0.00001, but
    /// relative to 100000 it is only 0.000005, which is within it. The third row differs by about
    /// 0.000001 and passes as an absolute difference.
    /// </summary>
    [Theory]
    [InlineData(100000f, 100000.5f, true, true)]
    [InlineData(100000f, 100000.5f, false, false)]
    [InlineData(1f, 1.000001f, false, true)]
    public void The_comparer_uses_its_kind_of_tolerance(float a, float b, bool relative, bool equal)
    {
        Assert.Equal(equal, new FloatComparer(1e-5f, relative).Equals(a, b));
    }

    [Fact]
    public void Relative_equality_of_zero()
    {
        // Zero against zero must be equal even with no tolerance; dividing the difference by the
        // size would give 0/0, which is NaN and passes no comparison.
        Assert.True(FloatComparer.AreEqualRelative(0f, 0f, 0f));
        // Next to zero even a tiny value is far off in relative terms: the difference is as large
        // as the bigger value itself.
        Assert.False(FloatComparer.AreEqualRelative(0f, 1e-30f, 1e-5f));
        var c = new FloatComparer(true);
        // Values that compare equal within a tolerance need equal hash codes, and no hash of the
        // exact value can promise that, so even 1 and 2 share one.
        Assert.Equal(c.GetHashCode(1f), c.GetHashCode(2f));
        // The shared default comparer refuses the pair that only the relative case above accepts,
        // so its tolerance is absolute.
        Assert.False(FloatComparer.s_ComparerWithDefaultTolerance.Equals(100000f, 100000.5f));
    }
}
