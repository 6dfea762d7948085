/*
 * Checks the order in which Entity<string> calls its controllers. The fake controllers write each
 * callback to one static journal, and the tests compare that journal with the exact sequence
 * expected. Make empties the journal and returns an entity initialised with "ctx"; tests that
 * don't care about the setup calls clear it once more before acting. Because the journal is
 * static, these tests must not overlap, and xunit runs the tests of one collection one after
 * another.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

[Collection("World")]
public class EntityControllerTests
{
    private class Recorder : ControllerBase<string>
    {
        public static readonly List<string> Journal = new();
        protected virtual string Tag => "r";
        public override void Init(string context) { base.Init(context); Journal.Add($"{Tag}.init {context}"); }
        public override void OnEnter() => Journal.Add($"{Tag}.enter");
        public override void OnExit() => Journal.Add($"{Tag}.exit");
        public override void Dispose() { base.Dispose(); Journal.Add($"{Tag}.dispose"); }
        public override void OnSceneObjectChange(SceneObject? go) => Journal.Add($"{Tag}.go {go?.Name}");
    }

    /// <summary>
    /// Inherits the journalling but has its own runtime type, so an entity accepts it beside a
    /// Recorder.
    /// </summary>
    private sealed class Other : Recorder
    {
        protected override string Tag => "o";
    }

    /// <summary>A controller that does not care about scene objects.</summary>
    private sealed class Plain : IController<string>
    {
        public void Init(string context) => Recorder.Journal.Add("p.init");
        public void Dispose() => Recorder.Journal.Add("p.dispose");
        public void OnEnter() => Recorder.Journal.Add("p.enter");
        public void OnExit() => Recorder.Journal.Add("p.exit");
    }

    private static Entity<string> Make()
    {
        Recorder.Journal.Clear();
        var e = new Entity<string>();
        e.Init("ctx");
        return e;
    }

    [Fact]
    public void One_controller_per_concrete_type()
    {
        var e = Make();
        Assert.True(e.AddController(new Recorder()));
        // The refused duplicate is not initialised either: the journal below holds a single
        // "r.init ctx".
        Assert.False(e.AddController(new Recorder()));
        Assert.True(e.AddController(new Other()));
        Assert.Equal(new[] { "r.init ctx", "o.init ctx" }, Recorder.Journal);
    }

    [Fact]
    public void The_first_scene_object_switches_the_entity_on_and_later_ones_only_reach_the_handlers()
    {
        World.Reset();
        var e = Make();
        e.AddController(new Recorder());
        e.AddController(new Plain());
        Recorder.Journal.Clear();

        e.OnSceneObjectChange(new SceneObject("A"));
        Assert.True(e.Enable);
        // Plain has no scene object handler, so it shows up only on entering, and "r.go A"
        // precedes both enters.
        Assert.Equal(new[] { "r.go A", "r.enter", "p.enter" }, Recorder.Journal);

        Recorder.Journal.Clear();
        e.OnSceneObjectChange(new SceneObject("B"));
        Assert.Equal(new[] { "r.go B" }, Recorder.Journal);
    }

    [Fact]
    public void Dispose_of_an_enabled_entity_exits_then_disposes_each_controller_in_order()
    {
        var e = Make();
        e.AddController(new Recorder());
        e.AddController(new Plain());
        e.Enable = true;
        Recorder.Journal.Clear();
        e.Dispose();
        // Both exits come before the first dispose, so no controller is disposed while another is
        // still entered.
        Assert.Equal(new[] { "r.exit", "p.exit", "r.dispose", "p.dispose" }, Recorder.Journal);
        Assert.False(e.Enable);
    }

    [Fact]
    public void Switching_off_and_on_runs_exit_and_enter_and_a_late_controller_misses_enter()
    {
        var e = Make();
        e.AddController(new Recorder());
        e.Enable = true;
        e.AddController(new Plain());
        // Enable is already true, so this changes nothing and Plain gets no enter, although it
        // does get an exit on the next line.
        e.Enable = true;
        e.Enable = false;
        Assert.Equal(new[] { "r.init ctx", "r.enter", "p.init", "r.exit", "p.exit" }, Recorder.Journal);
    }

    [Fact]
    public void Raise_reaches_no_controller()
    {
        var e = Make();
        e.AddController(new Recorder());
        e.Enable = true;
        Recorder.Journal.Clear();
        e.Raise(1, "x");
        Assert.Empty(Recorder.Journal);
    }
}
