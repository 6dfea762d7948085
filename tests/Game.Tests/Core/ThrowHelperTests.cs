/*
 * Checks that the ThrowHelper methods, despite their names, write one error line to the engine log
 * and return. Callers therefore carry on after the call and must produce a fallback result
 * themselves.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

[Collection("World")]
public class ThrowHelperTests
{
    /// <summary>
    /// The expected text is the method name after a fixed prefix, then a colon and the argument and
    /// resource names, separated by a comma when both are given.
    /// </summary>
    public static TheoryData<Action, string> Reports => new()
    {
        { ThrowHelper.ThrowArgumentOutOfRangeException, "~~~~ThrowArgumentOutOfRangeException" },
        {
            () => ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index),
            "~~~~ThrowArgumentOutOfRangeException:index,ArgumentOutOfRange_Index"
        },
        { () => ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen), "~~~~ThrowArgumentException:Argument_InvalidOffLen" },
        { () => ThrowHelper.ThrowArgumentNullException(ExceptionArgument.node), "~~~~ThrowArgumentNullException:node" },
        { () => ThrowHelper.ThrowInvalidOperationException(ExceptionResource.LinkedListEmpty), "~~~~ThrowInvalidOperationException:LinkedListEmpty" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void WritesOneErrorLineAndReturns(Action report, string expected)
    {
        using var capture = new EngineLogCapture();
        // An exception thrown here would fail the test, so reaching the next line proves the
        // return.
        report();
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogChannel.Error, line.Channel);
        Assert.Equal(expected, line.Text);
    }
}
