/*
 * Runs real command-line programs through the process helpers and checks argument splitting, exit
 * codes, captured output and failures. Runs that might hang go through Bounded, which moves them
 * to a task with a time limit. The programs used, such as printf, ls, seq and test, must be on the
 * machine's path.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class ProcessRunnerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Turns a hang into a failed assertion after 60 seconds. An exception thrown by run surfaces
    /// from Wait inside an AggregateException, which is why the failure tests look at
    /// InnerException.
    /// </summary>
    private static T Bounded<T>(Func<T> run)
    {
        var task = Task.Run(run);
        Assert.True(task.Wait(Limit), "the process runner did not return in time");
        return task.Result;
    }

    /// <summary>
    /// A quote of one kind is plain text inside the other kind, a backslash before a double quote
    /// yields the quote, and a backslash before another character stays, as in c\d. A pair of
    /// quotes with nothing between them still makes an empty argument.
    /// </summary>
    [Theory]
    [InlineData("a b c", new[] { "a", "b", "c" })]
    [InlineData("  \"with space\"  'single quoted' ", new[] { "with space", "single quoted" })]
    [InlineData("say\\\"hi\\\" \"it's\"", new[] { "say\"hi\"", "it's" })]
    [InlineData("'a \"b\"' c\\d", new[] { "a \"b\"", "c\\d" })]
    [InlineData("\"\" x", new[] { "", "x" })]
    [InlineData("", new string[0])]
    public void ArgumentTextSplitsLikeACommandLine(string text, string[] expected)
    {
        Assert.Equal(expected, ProcessArguments.Split(text));
    }

    [Fact]
    public void ArgumentsReachTheProgramUnchanged()
    {
        // Shell metacharacters are just text: nothing runs them.
        var args = new[] { "%s|", "a b", "c\"d", "e'f", "$(echo no)", "; rm x" };
        // printf repeats its format for each remaining argument, so the bars show where one
        // argument ends. It writes no line end itself; the closing NewLine comes from the helper.
        var output = Bounded(() => ShellHelper.ProcessCommandEx("printf", args));
        Assert.Equal("a b|c\"d|e'f|$(echo no)|; rm x|" + Environment.NewLine, output);

        var fromText = Bounded(() => ShellHelper.ProcessCommandEx("printf", "'%s|' \"a b\" 'c\"d'"));
        Assert.Equal("a b|c\"d|" + Environment.NewLine, fromText);
    }

    [Theory]
    [InlineData("\"a b\" = 'a b'", 0)]
    [InlineData("\"a b\" = a", 1)]
    public void ExitCodeComesBack(string argument, int expected)
    {
        Assert.Equal(expected, Bounded(() => CmdProcesser.processCommand("test", argument)));
    }

    [Fact]
    public void ErrorOutputFailsTheRun()
    {
        var e = Assert.Throws<AggregateException>(() => Bounded(() => ShellHelper.ProcessCommandEx("ls", "/no-such-place-for-h1")));
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.StartsWith("Process Failed:\n", inner.Message);
        Assert.Contains("no-such-place-for-h1", inner.Message);
    }

    [Fact]
    public void AChildWritingALotToBothStreamsDoesNotBlock()
    {
        // Far more than a pipe holds on each stream.
        var missing = Enumerable.Range(0, 4000).Select(i => "/no-such-dir-h1/file-number-" + i).ToList();
        // The exit code 2 is what ls gives for missing operands. Reading one stream to its end
        // before the other could deadlock here once the second pipe fills.
        Assert.Equal(2, Bounded(() => CmdProcesser.processCommand("ls", missing)));
        Assert.Equal(0, Bounded(() => CmdProcesser.processCommand("seq", "1 300000")));

        var e = Assert.Throws<AggregateException>(() => Bounded(() => ShellHelper.ProcessCommandEx("ls", missing)));
        var lines = e.InnerException!.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One heading line, "Process Failed:", plus one error line for each of the 4000 paths.
        Assert.Equal(4001, lines.Length);

        var many = Bounded(() => ShellHelper.ProcessCommandEx("seq", "1 300000"));
        Assert.EndsWith("300000" + Environment.NewLine, many);
    }

    [Fact]
    public void AMissingProgramAnswersMinusOne()
    {
        // A program that cannot be started is reported by the return value, not by an exception.
        Assert.Equal(-1, CmdProcesser.processCommand("no-such-program-h1", ""));
        Assert.Equal(-1, ShellHelper.ProcessCommand("no-such-program-h1", "", ""));
        Assert.Equal(0, Bounded(() => ShellHelper.ProcessCommand("test", "-d .", Path.GetTempPath())));
    }
}
