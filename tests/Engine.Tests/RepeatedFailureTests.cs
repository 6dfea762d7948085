/*
 * Steps frames over components whose update throws and reads the captured error log to see how
 * repeated failures are reported. A failure is identified by its source, written as component type
 * plus object name, together with the exception type. The first one is logged with its stack
 * trace, and later ones only raise a count that is logged at certain totals.
 */
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class RepeatedFailureTests : WorldTest
{
    private sealed class FailsEveryFrame : Component
    {
        public int Updates;
        /// <summary>
        /// Replaceable, so a test can switch a live component to another exception type between two
        /// frames.
        /// </summary>
        public Func<Exception> Fault = () => new InvalidOperationException("broken every frame");

        protected internal override void OnUpdate()
        {
            // Counted before the throw, so the total shows how often the update was entered.
            Updates++;
            throw Fault();
        }
    }

    [Fact]
    public void A_component_failing_every_frame_logs_one_stack_then_counts_the_repeats()
    {
        var failing = new SceneObject("failing").AddComponent<FailsEveryFrame>();
        for (int i = 0; i < 120; i++) Driver.Step(0.02f);

        Assert.Equal(120, failing.Updates);   // the frame went on each time
        var lines = Errors.Where(e => e.Contains("FailsEveryFrame on 'failing'", StringComparison.Ordinal)).ToList();
        Assert.Single(lines, l => l.Contains("   at ", StringComparison.Ordinal));       // one stack trace
        Assert.Contains(lines, l => l.Contains("10 repeats", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("100 repeats", StringComparison.Ordinal));
        // 120 failures leave three lines: the first with its stack, one at 10 repeats and one at
        // 100.
        Assert.Equal(3, lines.Count);
        Assert.Equal(120, RepeatedFailures.Count("FailsEveryFrame on 'failing'", typeof(InvalidOperationException)));
    }

    [Fact]
    public void Another_exception_type_or_another_source_is_logged_in_full_again()
    {
        var a = new SceneObject("a").AddComponent<FailsEveryFrame>();
        new SceneObject("b").AddComponent<FailsEveryFrame>();
        Driver.Step(0.02f);
        a.Fault = () => new ArgumentException("a different fault");
        Driver.Step(0.02f);

        // The first frame logs 'a' and 'b' in full; the second adds only the new exception type of
        // 'a', so 2 + 1 = 3.
        Assert.Equal(3, Errors.Count(e => e.Contains("   at ", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.Contains("'a'", StringComparison.Ordinal) && e.Contains("a different fault", StringComparison.Ordinal));
    }
}
