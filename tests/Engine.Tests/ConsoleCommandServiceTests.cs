/*
 * Covers how ConsoleCommandService parses a typed line, fills in parameter values and hands the
 * result to its Runner. Service registers two commands, "say" and "give", with a Runner that
 * records each call in _runs, so a test can compare both the text answered and the values passed.
 * Failures come back as text from RunLine, and some are also logged, which the tests read through
 * Errors.
 */
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class ConsoleCommandServiceTests : WorldTest
{
    private readonly List<(string Script, object?[] Values)> _runs = new();

    private ConsoleCommandService Service()
    {
        // The Runner's return value becomes RunLine's answer, so "ran " plus the script shows
        // which command was picked.
        var s = new ConsoleCommandService { Runner = (script, values) => { _runs.Add((script, values)); return "ran " + script; } };
        s.AddMethod("say", "chat.say", "Sample", "", "Chat", 0);
        s.AddProperty("text", "", "chat.say", "Sample", "", "Chat", 0);
        s.AddMethod("give", "bag.give", "Sample", "", "Bag", 0);
        // Added out of order: the priorities decide the order of the values.
        s.AddProperty("loud", false, "bag.give", "Sample", "", "Bag", 2);
        // Each default also fixes the type that typed text is converted to: 5 makes count a number
        // and false makes loud a true or false.
        s.AddProperty("count", 5, "bag.give", "Sample", "", "Bag", 0);
        s.AddProperty("item", "apple", "bag.give", "Sample", "", "Bag", 1);
        return s;
    }

    /// <summary>
    /// Values left out fall back to the defaults, so "give 3" runs with 3, "apple", false. The text
    /// of "say" takes the rest of the line and keeps its inner double space, while the spaces
    /// between the values of "give" only separate them. "on" and "0" are read as true and false.
    /// </summary>
    public static TheoryData<string, string, object?[]> Lines => new()
    {
        { "say hello", "chat.say", new object?[] { "hello" } },
        { "say hello  big world", "chat.say", new object?[] { "hello  big world" } },
        { "SAY hi", "chat.say", new object?[] { "hi" } },
        { "say", "chat.say", new object?[] { "" } },
        { "give", "bag.give", new object?[] { 5, "apple", false } },
        { "give 3", "bag.give", new object?[] { 3, "apple", false } },
        { "give -2 pear true", "bag.give", new object?[] { -2, "pear", true } },
        { "give 1 pear on", "bag.give", new object?[] { 1, "pear", true } },
        { "  give   7   fig   0 ", "bag.give", new object?[] { 7, "fig", false } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_runs_its_command_with_the_values_in_parameter_order(string line, string script, object?[] values)
    {
        var s = Service();
        Assert.Equal("ran " + script, s.RunLine(line));
        var run = Assert.Single(_runs);
        Assert.Equal(script, run.Script);
        Assert.Equal(values, run.Values);
    }

    [Theory]
    [InlineData("fly", "no command 'fly'")]
    [InlineData("give many", "give: 'many' is not a number for count")]
    [InlineData("give 1 pear maybe", "give: 'maybe' is not a true or false for loud")]
    public void A_line_that_does_not_fit_runs_nothing_and_says_why(string line, string answer)
    {
        var s = Service();
        Assert.Equal(answer, s.RunLine(line));
        // A bad value stops the command before the Runner is called, even when the values ahead of
        // it were fine, as in "give 1 pear maybe".
        Assert.Empty(_runs);
    }

    [Fact]
    public void Given_values_become_the_current_ones_and_the_command_line_shows_them()
    {
        var s = Service();
        s.RunLine("give 9 plum");
        var give = s.Find("give")!;
        // Only count and item were typed, so loud still holds its default.
        Assert.Equal(new object[] { 9, "plum", false }, give.Parameters.Select(p => p.Value));
        Assert.Equal("give 9 plum false", ConsoleCommandService.LineOf(give));
        s.RunLine("give");
        // A bare "give" now reuses 9 and "plum" rather than the registered 5 and "apple", since a
        // run changes the parameters' current values.
        Assert.Equal(new object?[] { 9, "plum", false }, _runs[^1].Values);
    }

    [Fact]
    public void Commands_are_listed_by_group_and_category_and_a_stray_parameter_is_refused()
    {
        var s = Service();
        s.AddMethod("alpha", "a", "Admin", "", "Z", 0);
        // Group sorts before category: "alpha" comes first through Admin although its category is
        // Z. Within Sample, Bag puts "give" ahead of "say", which was registered earlier.
        Assert.Equal(new[] { "alpha", "give", "say" }, s.Commands.Select(c => c.Name));
        // A parameter must follow its command's registration; one that names no known script is
        // logged as an error instead of throwing.
        s.AddProperty("x", 1, "missing", "Sample", "", "Bag", 0);
        Assert.Contains(Errors, e => e.Contains("parameter 'x' names no command 'missing'"));
    }

    [Fact]
    public void A_failing_runner_is_answered_as_text_and_logged()
    {
        var s = Service();
        // The exception must not leave RunLine, or a faulty command would take down whoever typed
        // it.
        s.Runner = (_, _) => throw new InvalidOperationException("boom");
        Assert.Equal("say failed: boom", s.RunLine("say x"));
        Assert.Contains(Errors, e => e.Contains("Console command 'say' failed: boom"));
        s.Runner = null;
        Assert.Equal("say: nothing runs console commands", s.RunLine("say x"));
    }
}
