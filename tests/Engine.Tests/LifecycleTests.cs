/*
 * Runs small scenes through the frame driver and compares the exact order of component callbacks
 * with an expected string. Probe and its helper components write to one static list, and Frame
 * adds a marker such as "|1" before each step, so the joined list shows what happened in which
 * frame. A scenario can set Probe.Hook to disable, destroy, add or throw from inside a callback.
 * Scenarios are looked up by name, so each InlineData name must match a dictionary key exactly.
 * The static list and hook are cleared for every test.
 */
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>Records every engine callback as "Label:Event"; a hook lets a scenario act inside a callback.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Shared by all probes and the helper components below, so that calls on different objects
    /// fall into one sequence.
    /// </summary>
    public static readonly List<string> Events = new();
    /// <summary>
    /// Called after each event has been recorded, with the probe and the event name. It is static
    /// and applies to all probes, so scenarios filter by Label or event.
    /// </summary>
    public static Action<Probe, string>? Hook;
    public static string NextLabel = "A";

    /// <summary>
    /// Taken from NextLabel while the component is being constructed, which is early enough for the
    /// Create event to carry the right label.
    /// </summary>
    public readonly string Label = NextLabel;

    /// <summary>
    /// Records before calling the hook, so the event is in the list even when the hook throws or
    /// destroys the probe.
    /// </summary>
    private void Note(string e)
    {
        Events.Add(Label + ":" + e);
        Hook?.Invoke(this, e);
    }

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnFixedUpdate() => Note("Fixed");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");
    protected internal override void OnPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnQuit() => Note("Quit");

    /// <summary>
    /// The label must be set before AddComponent, because on an active object OnCreate and OnEnable
    /// run inside that call.
    /// </summary>
    public static Probe AddTo(SceneObject so, string label)
    {
        NextLabel = label;
        return so.AddComponent<Probe>();
    }
}

/// <summary>Callbacks from a base type, and a type with only some of the per-frame callbacks.</summary>
internal class UpdateBase : Component
{
    /// <summary>
    /// GetType gives the runtime type, so an InheritedUpdate instance logs under its own name
    /// although the method belongs to the base.
    /// </summary>
    protected internal override void OnUpdate() => Probe.Events.Add(GetType().Name + ":Update");
}

/// <summary>
/// Overrides OnStart itself but gets OnUpdate from its base, to check that inherited callbacks are
/// found as well.
/// </summary>
internal sealed class InheritedUpdate : UpdateBase
{
    protected internal override void OnStart() => Probe.Events.Add("InheritedUpdate:Start");
}

internal sealed class LateOnly : Component
{
    protected internal override void OnLateUpdate() => Probe.Events.Add("LateOnly:Late");
}

[Collection("World")]
public sealed class LifecycleTests : WorldTest
{
    private const float Dt = 0.02f; // one fixed step per frame
    /// <summary>
    /// An instance field, and xUnit constructs a new instance for every case, so markers begin at
    /// |1 each time.
    /// </summary>
    private int _frame;

    public LifecycleTests()
    {
        Probe.Events.Clear();
        Probe.Hook = null;
    }

    public override void Dispose()
    {
        // Cleared before the base class tears down, so that a scenario's hook cannot act on
        // callbacks raised from then on.
        Probe.Hook = null;
        base.Dispose();
    }

    private void Frame()
    {
        Probe.Events.Add("|" + ++_frame);
        Driver.Step(Dt);
    }

    /// <summary>
    /// The table is static, so each scenario receives the running test instance for its frame
    /// counter and driver.
    /// </summary>
    private static readonly Dictionary<string, Action<LifecycleTests>> Scenarios = new()
    {
        ["added to an active object"] = t =>
        {
            Probe.AddTo(new SceneObject("o"), "A");
            t.Frame();
            t.Frame();
        },
        ["added to an inactive object, then activated"] = t =>
        {
            var so = new SceneObject("o");
            // While its object is inactive, a probe gets no callback at all, not even Create;
            // Create and Enable both come with the activation.
            so.SetActive(false);
            Probe.AddTo(so, "A");
            t.Frame();
            so.SetActive(true);
            t.Frame();
        },
        ["under an inactive parent, then the parent is activated"] = t =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            Probe.AddTo(child, "A");
            t.Frame();
            parent.SetActive(true);
            t.Frame();
        },
        ["disabled, then enabled again"] = t =>
        {
            var a = Probe.AddTo(new SceneObject("o"), "A");
            // Disable is reported at once, but Start waits for the first frame in which the
            // component is enabled, here the second.
            a.Enabled = false;
            t.Frame();
            a.Enabled = true;
            t.Frame();
        },
        ["disabled inside its own OnCreate"] = t =>
        {
            // Disabling during Create leaves neither an Enable nor a Disable in the log, since the
            // component had not yet been enabled.
            Probe.Hook = (p, e) => { if (e == "Create") p.Enabled = false; };
            var a = Probe.AddTo(new SceneObject("o"), "A");
            t.Frame();
            Probe.Hook = null;
            a.Enabled = true;
            t.Frame();
        },
        ["object deactivated and activated after it started"] = t =>
        {
            var so = new SceneObject("o");
            Probe.AddTo(so, "A");
            t.Frame();
            so.SetActive(false);
            t.Frame();
            // Activating again repeats Enable but not Start, which runs once in a component's
            // life.
            so.SetActive(true);
            t.Frame();
        },
        ["destroyed at the end of the frame"] = t =>
        {
            // Destroy takes effect at the end of the frame: Late still runs, then Disable and
            // Destroy follow before the next marker.
            Probe.Hook = (p, e) => { if (e == "Update") EngineObject.Destroy(p); };
            Probe.AddTo(new SceneObject("o"), "A");
            t.Frame();
            t.Frame();
        },
        ["destroyed now during its update"] = t =>
        {
            // DestroyImmediate acts inside the callback, so Disable and Destroy come straight
            // after Update and Late is skipped.
            Probe.Hook = (p, e) => { if (e == "Update") EngineObject.DestroyImmediate(p); };
            Probe.AddTo(new SceneObject("o"), "A");
            t.Frame();
            t.Frame();
        },
        ["destroyed after a delay of 0.05 s"] = t =>
        {
            var a = Probe.AddTo(new SceneObject("o"), "A");
            // The object still gets a full third frame, because the delayed destruction is carried
            // out at that frame's end.
            EngineObject.Destroy(a, 0.05f);
            t.Frame(); // 0.02
            t.Frame(); // 0.04
            t.Frame(); // 0.06: due
            t.Frame();
        },
        ["object destroyed by another component's update"] = t =>
        {
            // The victim is created first and so updates before the killer. It has had its Update
            // when it is destroyed, and only its Late is missing.
            var victim = new SceneObject("victim");
            Probe.AddTo(victim, "V");
            Probe.Hook = (p, e) => { if (p.Label == "K" && e == "Update") EngineObject.DestroyImmediate(victim); };
            Probe.AddTo(new SceneObject("killer"), "K");
            t.Frame();
        },
        ["a component added during an update starts next frame"] = t =>
        {
            var so = new SceneObject("o");
            // Without this flag the hook would add another B at every update of A.
            bool added = false;
            Probe.Hook = (p, e) =>
            {
                // B is created and enabled at once, in the middle of A's update, but takes no part
                // in the rest of that frame: its Start and first Late come in the next.
                if (p.Label == "A" && e == "Update" && !added) { added = true; Probe.AddTo(so, "B"); }
            };
            Probe.AddTo(so, "A");
            t.Frame();
            t.Frame();
        },
        ["an exception in a callback is logged and the frame goes on"] = t =>
        {
            // Only A's Update throws. B's Update and even A's own Late are still expected in the
            // same frame.
            Probe.Hook = (p, e) => { if (p.Label == "A" && e == "Update") throw new InvalidOperationException("boom"); };
            var so = new SceneObject("o");
            Probe.AddTo(so, "A");
            Probe.AddTo(so, "B");
            t.Frame();
        },
        ["destroying itself from OnDestroy runs it once"] = t =>
        {
            // Destroys the object again while it is already being destroyed. The log must hold a
            // single Destroy; a second pass would call this hook again, and so on without end.
            Probe.Hook = (p, e) => { if (e == "Destroy") EngineObject.DestroyImmediate(p.SceneObject); };
            var so = new SceneObject("o");
            Probe.AddTo(so, "A");
            EngineObject.DestroyImmediate(so);
        },
        ["children go down before their parent"] = t =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            Probe.AddTo(parent, "P");
            Probe.AddTo(child, "C");
            // The child's Disable and Destroy both finish before the parent's Disable begins,
            // although the parent was created first.
            EngineObject.DestroyImmediate(parent);
        },
        ["pause, resume and quit"] = t =>
        {
            Probe.AddTo(new SceneObject("o"), "A");
            var sleeping = new SceneObject("inactive");
            Probe.AddTo(sleeping, "I");
            sleeping.SetActive(false);
            t.Driver.Pause(true);
            t.Driver.Pause(true); // no change, no call
            t.Driver.Pause(false);
            // Quit is reported to the active probe, then the objects are destroyed. The inactive
            // one gets no Pause, Resume or Quit, and its Destroy comes without a Disable because
            // it was already disabled.
            t.Driver.Quit();
        },
    };

    [Theory]
    [InlineData("added to an active object",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update A:Late |2 A:Fixed A:Update A:Late")]
    [InlineData("added to an inactive object, then activated",
        "|1 A:Create A:Enable |2 A:Start A:Fixed A:Update A:Late")]
    [InlineData("under an inactive parent, then the parent is activated",
        "|1 A:Create A:Enable |2 A:Start A:Fixed A:Update A:Late")]
    [InlineData("disabled, then enabled again",
        "A:Create A:Enable A:Disable |1 A:Enable |2 A:Start A:Fixed A:Update A:Late")]
    [InlineData("disabled inside its own OnCreate",
        "A:Create |1 A:Enable |2 A:Start A:Fixed A:Update A:Late")]
    [InlineData("object deactivated and activated after it started",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update A:Late A:Disable |2 A:Enable |3 A:Fixed A:Update A:Late")]
    [InlineData("destroyed at the end of the frame",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update A:Late A:Disable A:Destroy |2")]
    [InlineData("destroyed now during its update",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update A:Disable A:Destroy |2")]
    [InlineData("destroyed after a delay of 0.05 s",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update A:Late |2 A:Fixed A:Update A:Late |3 A:Fixed A:Update A:Late A:Disable A:Destroy |4")]
    [InlineData("object destroyed by another component's update",
        "V:Create V:Enable K:Create K:Enable |1 V:Start K:Start V:Fixed K:Fixed V:Update K:Update V:Disable V:Destroy K:Late")]
    [InlineData("a component added during an update starts next frame",
        "A:Create A:Enable |1 A:Start A:Fixed A:Update B:Create B:Enable A:Late |2 B:Start A:Fixed B:Fixed A:Update B:Update A:Late B:Late")]
    [InlineData("an exception in a callback is logged and the frame goes on",
        "A:Create A:Enable B:Create B:Enable |1 A:Start B:Start A:Fixed B:Fixed A:Update B:Update A:Late B:Late")]
    [InlineData("destroying itself from OnDestroy runs it once",
        "A:Create A:Enable A:Disable A:Destroy")]
    [InlineData("children go down before their parent",
        "P:Create P:Enable C:Create C:Enable C:Disable C:Destroy P:Disable P:Destroy")]
    [InlineData("pause, resume and quit",
        "A:Create A:Enable I:Create I:Enable I:Disable A:Pause A:Resume A:Quit I:Destroy A:Disable A:Destroy")]
    public void Callbacks_come_in_lifecycle_order(string scenario, string expected)
    {
        Scenarios[scenario](this);
        // Compares the whole sequence, so an extra, missing or misplaced callback fails the case.
        Assert.Equal(expected, string.Join(" ", Probe.Events));
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_with_the_component_and_the_reason()
    {
        Scenarios["an exception in a callback is logged and the frame goes on"](this);
        var error = Assert.Single(Errors);
        Assert.Contains("Probe on 'o'", error);
        Assert.Contains("boom", error);
        // The next frame runs normally too; the same failure again is counted, not written out again.
        Driver.Step(Dt);
        Assert.Single(Errors);
        // The hook is still set, so A threw once in each of the two frames. Failures are counted
        // per place and exception type, which is why the second raised this count but not the
        // number of logged errors.
        Assert.Equal(2, RepeatedFailures.Count("Probe on 'o'", typeof(InvalidOperationException)));
    }

    [Fact]
    public void Per_frame_callbacks_reach_types_that_have_them_from_a_base_type_or_have_only_some_of_them()
    {
        var so = new SceneObject("o");
        // Added before the probe, hence "LateOnly:Late" ahead of "A:Late" in both frames: within a
        // phase, components run in the order they were added.
        so.AddComponent<LateOnly>();
        Probe.AddTo(so, "A");
        so.AddComponent<InheritedUpdate>();
        Frame();
        var other = new SceneObject("p");
        // Disabled before its first frame, so it must add neither a Start nor an Update to the
        // second frame.
        other.AddComponent<InheritedUpdate>().Enabled = false;
        Frame();
        // Create and Enable entries come from the probe alone and are covered by the scenarios, so
        // they are filtered out to leave Start and the per-frame calls.
        Assert.Equal("|1 A:Start InheritedUpdate:Start A:Fixed A:Update InheritedUpdate:Update LateOnly:Late A:Late "
                     + "|2 A:Fixed A:Update InheritedUpdate:Update LateOnly:Late A:Late",
            string.Join(" ", Probe.Events.Where(e => !e.EndsWith(":Create") && !e.EndsWith(":Enable"))));
    }
}
