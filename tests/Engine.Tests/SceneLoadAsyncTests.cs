/*
 * Checks queued scene operations against the frame loop. The constructor registers three scenes,
 * each building a root with one child, and loads AsyncHall at once, so a test starts with that
 * scene active. A test then asks for a load or unload, steps the Driver and compares the returned
 * operation, the list of loaded scenes and the built objects. Operations run at the end of a
 * frame, so the number of steps between asking and asserting matters.
 */
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>Asynchronous scene loads and unloads: when they run, what they keep, where built objects go, what fails.</summary>
[Collection("World")]
public sealed class SceneLoadAsyncTests : WorldTest
{
    private static readonly string[] Names = { "AsyncHall", "AsyncRoom", "AsyncYard" };

    public SceneLoadAsyncTests()
    {
        foreach (var name in Names)
        {
            // The builder runs later, when its scene is loaded, and captures this iteration's own
            // name: "AsyncRoom" builds AsyncRoomRoot and AsyncRoomChild.
            var n = name;
            Scenes.Register(n, _ =>
            {
                var root = new SceneObject(n + "Root");
                new SceneObject(n + "Child").Transform.SetParent(root.Transform, false);
            });
        }
        // This load is immediate: tests find AsyncHallRoot without stepping a frame first.
        Scenes.Load("AsyncHall");
    }

    public override void Dispose()
    {
        // Done before the base cleanup, which resets the world and deletes the test's folder.
        foreach (var name in Names) Scenes.Unregister(name);
        base.Dispose();
    }

    [Fact]
    public void An_additive_load_runs_at_the_end_of_the_next_frame_keeps_the_old_scene_and_builds_into_its_own()
    {
        var old = SceneObject.Find("AsyncHallRoot")!;
        var op = Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive)!;
        // Asking only queues the load; nothing is built until a frame is stepped.
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        int completed = 0;
        // Subscribed while the operation is still pending, so the count can show that completion
        // is announced exactly once.
        op.Completed += _ => completed++;

        Driver.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.Failed);
        Assert.Equal(1, completed);
        Assert.False(old.IsDestroyed);
        Assert.Equal("AsyncHall", Scenes.Active.Name);
        var room = Scenes.GetByName("AsyncRoom")!;
        Assert.Same(room, op.Scene);
        var built = SceneObject.Find("AsyncRoomRoot")!;
        Assert.Same(room, built.Scene);
        // The child is checked as well as the root, because the builder creates it as a separate
        // object before parenting it.
        Assert.Same(room, built.Transform.GetChild(0).SceneObject.Scene);
        // The order is the active scene, then additive scenes as they were loaded, then the scene
        // for kept objects, which is listed even though this test keeps nothing.
        Assert.Equal(new[] { "AsyncHall", "AsyncRoom", "KeepAcrossLoads" }, Scenes.Loaded.Select(s => s.Name));

        // Objects made after the build go into the active scene again.
        Assert.Same(Scenes.Active, new SceneObject("Later").Scene);
    }

    [Fact]
    public void A_load_asked_during_a_frame_waits_for_the_end_of_the_following_one()
    {
        SceneLoadOperation? op = null;
        var asker = new SceneObject("Asker").AddComponent<Asker>();
        // The request is made inside OnUpdate, in the middle of the first step, and not between
        // frames as in the other tests.
        asker.Ask = () => op = Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive);
        Driver.Step(0.02f);
        Assert.NotNull(op);
        // The frame that asked has ended and the load is still pending; only the end of the second
        // step runs it.
        Assert.False(op!.IsDone);
        Assert.Null(Scenes.GetByName("AsyncRoom"));
        Driver.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.NotNull(Scenes.GetByName("AsyncRoom"));
    }

    private sealed class Asker : Component
    {
        public Action? Ask;

        protected internal override void OnUpdate()
        {
            // Cleared before the call so that the request is made once. Otherwise the update of
            // the second frame would queue the same load again.
            var ask = Ask;
            Ask = null;
            ask?.Invoke();
        }
    }

    [Fact]
    public void A_single_load_takes_the_place_of_the_active_and_the_additive_scenes_and_kept_objects_stay()
    {
        var kept = new SceneObject("Kept");
        EngineObject.KeepAcrossLoads(kept);
        Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive);
        Driver.Step(0.02f);
        var hall = SceneObject.Find("AsyncHallRoot")!;
        var room = SceneObject.Find("AsyncRoomRoot")!;

        // With no mode given, the load replaces the active scene and the additive ones.
        var op = Scenes.LoadAsync("AsyncYard")!;
        Driver.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.True(hall.IsDestroyed);
        Assert.True(room.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("AsyncYard", Scenes.Active.Name);
        Assert.Same(Scenes.Active, op.Scene);
        Assert.Equal(new[] { "AsyncYard", "KeepAcrossLoads" }, Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Queued_operations_run_one_per_frame_end_in_the_order_asked()
    {
        var room = Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive)!;
        var yard = Scenes.LoadAsync("AsyncYard", SceneLoadMode.Additive)!;
        // This names the scene that is already active. It is accepted and waits behind the two
        // additive loads.
        var hall = Scenes.LoadAsync("AsyncHall")!;
        Driver.Step(0.02f);
        Assert.True(room.IsDone);
        Assert.False(yard.IsDone);
        Driver.Step(0.02f);
        Assert.True(yard.IsDone);
        Assert.False(hall.IsDone);
        // After two steps both additive scenes stand beside the first AsyncHall, as the third
        // operation has not run yet.
        Assert.Equal(new[] { "AsyncHall", "AsyncRoom", "AsyncYard", "KeepAcrossLoads" }, Scenes.Loaded.Select(s => s.Name));
        Driver.Step(0.02f);
        Assert.True(hall.IsDone);
        // The third step replaces that AsyncHall and drops both additive scenes.
        Assert.Equal(new[] { "AsyncHall", "KeepAcrossLoads" }, Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Unloading_the_active_scene_makes_the_first_additive_one_active()
    {
        Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive);
        Scenes.LoadAsync("AsyncYard", SceneLoadMode.Additive);
        Driver.Step(0.02f);
        Driver.Step(0.02f);
        var hall = SceneObject.Find("AsyncHallRoot")!;
        // The active scene can be unloaded here because others are loaded. AsyncRoom was loaded
        // before AsyncYard, so it takes over.
        var op = Scenes.UnloadAsync("AsyncHall")!;
        Driver.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.True(hall.IsDestroyed);
        Assert.Equal("AsyncRoom", Scenes.Active.Name);
        Assert.Equal(new[] { "AsyncRoom", "AsyncYard", "KeepAcrossLoads" }, Scenes.Loaded.Select(s => s.Name));
        Assert.Same(Scenes.Active, new SceneObject("Later").Scene);
    }

    [Fact]
    public void Unloading_an_additive_scene_destroys_its_objects_only()
    {
        Scenes.LoadAsync("AsyncRoom", SceneLoadMode.Additive);
        Driver.Step(0.02f);
        var room = SceneObject.Find("AsyncRoomRoot")!;
        var hall = SceneObject.Find("AsyncHallRoot")!;
        var op = Scenes.UnloadAsync("AsyncRoom")!;
        Driver.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.True(room.IsDestroyed);
        Assert.False(hall.IsDestroyed);
        Assert.Null(Scenes.GetByName("AsyncRoom"));
    }

    /// <summary>
    /// Each case starts with AsyncHall as the only ordinary scene. AsyncRoom is registered but not
    /// loaded, AsyncHall has no other scene to take its place, and KeepAcrossLoads is refused
    /// although it is listed as loaded. A null name is reported as ''.
    /// </summary>
    [Theory]
    [InlineData("load", "NoSuchScene", "Scene 'NoSuchScene' is not registered")]
    [InlineData("load", null, "Scene '' is not registered")]
    [InlineData("unload", "AsyncRoom", "Scene 'AsyncRoom' is not loaded, so it cannot be unloaded")]
    [InlineData("unload", "AsyncHall", "Scene 'AsyncHall' cannot be unloaded: it is the only scene")]
    [InlineData("unload", "KeepAcrossLoads", "Scene 'KeepAcrossLoads' holds the objects kept across loads and cannot be unloaded")]
    public void What_cannot_start_is_logged_and_answers_null(string kind, string? name, string error)
    {
        var op = kind == "load" ? Scenes.LoadAsync(name, SceneLoadMode.Additive) : Scenes.UnloadAsync(name);
        Assert.Null(op);
        // Compares whole log entries, since Errors is a list of strings, so the wording must match
        // exactly.
        Assert.Contains(error, Errors);
        // A refused request must leave nothing queued, so this frame changes no scene.
        Driver.Step(0.02f);
        Assert.Equal("AsyncHall", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("AsyncHallRoot"));
    }

    [Fact]
    public void A_load_whose_scene_was_unregistered_meanwhile_fails_when_it_comes_up()
    {
        // The name is still registered when asked, so an operation is returned. Registration is
        // checked again when the load comes up.
        var op = Scenes.LoadAsync("AsyncYard", SceneLoadMode.Additive)!;
        Scenes.Unregister("AsyncYard");
        Driver.Step(0.02f);
        // A failed operation still counts as done, so code that waits on IsDone has to look at
        // Failed before it uses Scene.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Null(op.Scene);
        Assert.Contains("Scene 'AsyncYard' is no longer registered; its load is dropped", Errors);
    }
}
