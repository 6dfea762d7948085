/*
 * Builds the text of a failed check as two lines, a prefixed statement of what was found and then
 * the expected condition. The public builders word both parts and pass them through the two
 * GetMessage forms.
 */
namespace Duvenor.Runtime.Core.Assertions;

/// <summary>The wording of failed checks.</summary>
public static class AssertionMessageUtil
{
    public const string k_AssertionFailed = "Assertion failure.";
    public const string k_Expected = "Expected:";

    public static string GetMessage(string failureMessage) => string.Format("{0} {1}", k_AssertionFailed, failureMessage);

    /// <summary>
    /// The expectation joins the failure text before the prefix is added, so the prefix appears
    /// once, on the first line.
    /// </summary>
    public static string GetMessage(string failureMessage, string expected) =>
        GetMessage(string.Format("{0}{1}{2} {3}", failureMessage, Environment.NewLine, k_Expected, expected));

    /// <summary>
    /// The operator shows the relation that was wanted, with the actual value on the left: 3 found
    /// for 5 gives "Values are not equal." and "Expected: 3 == 5".
    /// </summary>
    public static string GetEqualityMessage(object? actual, object? expected, bool expectEqual) =>
        GetMessage(string.Format("Values are {0}equal.", expectEqual ? "not " : ""),
            string.Format("{0} {2} {1}", actual, expected, expectEqual ? "==" : "!="));

    /// <summary>Equality within a tolerance, worded like <see cref="GetEqualityMessage"/> with the tolerance added.</summary>
    public static string GetApproximateEqualityMessage(float actual, float expected, float tolerance, bool expectEqual) =>
        GetMessage(string.Format("Values are {0}approximately equal.", expectEqual ? "not " : ""),
            string.Format("{0} {2} {1} within {3}", actual, expected, expectEqual ? "==" : "!=", tolerance));

    /// <summary>
    /// The wording depends only on expectNull; the value itself is not printed.
    /// </summary>
    public static string NullFailureMessage(object? value, bool expectNull) =>
        GetMessage(string.Format("Value was {0}Null", expectNull ? "not " : ""),
            string.Format("Value was {0}Null", expectNull ? "" : "not "));

    public static string BooleanFailureMessage(bool expected) =>
        GetMessage("Value was " + (!expected ? "True" : "False"), expected ? "True" : "False");
}
