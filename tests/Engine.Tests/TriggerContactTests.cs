using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class TriggerContactTests : WorldTest
{
    /// <summary>Writes every trigger callback its object hears as "enter B", "stay B", "exit B".</summary>
    private sealed class ContactLog : Component
    {
        public readonly List<string> Heard = new();
        public Action<Collider>? OnEnter;
        protected internal override void OnTriggerEnter(Collider other) { Heard.Add("enter " + other.SceneObject.Name); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerStay(Collider other) => Heard.Add("stay " + other.SceneObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Heard.Add("exit " + other.SceneObject.Name);
    }

    private sealed class Throws : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    private static SceneObject Sphere(string name, Vector3 at, float radius, bool trigger = false, bool body = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        if (body) go.AddComponent<KinematicBody>();
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, float yawDegrees = 0, bool trigger = false, bool body = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        if (body) go.AddComponent<KinematicBody>();
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    private static List<string> Heard(SceneObject go) => go.GetComponent<ContactLog>()!.Heard;

    private void FixedStep() => Driver.Step(EngineTime.FixedDeltaTime);

    [Theory]
    // The moving side is a trigger on a body at the origin; the other side stands at (x, y, 0).
    // shape A, its size (radius or cube side), its yaw, its scale; shape B, its size, its yaw, x, y; overlap?
    [InlineData("sphere", 0.5f, 0f, 1f, "sphere", 0.5f, 0f, 0.9f, 0f, true)]
    [InlineData("sphere", 0.5f, 0f, 1f, "sphere", 0.5f, 0f, 1.1f, 0f, false)]
    [InlineData("sphere", 0.5f, 0f, 2f, "sphere", 0.5f, 0f, 1.4f, 0f, true)]    // scale 2: radius 1
    [InlineData("sphere", 0.5f, 0f, 1f, "box", 1f, 0f, 0.95f, 0f, true)]
    [InlineData("sphere", 0.5f, 0f, 1f, "box", 1f, 0f, 1.05f, 0f, false)]
    [InlineData("sphere", 0.5f, 0f, 1f, "box", 1f, 0f, 0.8f, 0.8f, true)]     // past the box's corner, 0.42 away
    [InlineData("sphere", 0.5f, 0f, 1f, "box", 1f, 0f, 0.9f, 0.9f, false)]    // 0.57 away from the corner
    [InlineData("sphere", 0.5f, 0f, 1f, "box", 1f, 45f, 1.15f, 0f, true)]     // the turned box's edge reaches 0.71
    [InlineData("box", 1f, 45f, 1f, "box", 1f, 0f, 1.15f, 0f, true)]
    [InlineData("box", 1f, 45f, 1f, "box", 1f, 0f, 1.25f, 0f, false)]
    [InlineData("box", 1f, 0f, 1f, "box", 1f, 0f, 1.15f, 0f, false)]
    [InlineData("box", 1f, 0f, 3f, "box", 1f, 0f, 1.15f, 0f, true)]            // scale 3: half side 1.5
    [InlineData("box", 1f, 45f, 1f, "box", 1f, 45f, 1.35f, 0f, true)]          // both turned: corner in the other's face
    [InlineData("box", 1f, 30f, 1f, "box", 1f, 60f, 0f, 1.05f, false)]         // stacked above with a gap
    public void A_contact_begins_exactly_when_the_placed_shapes_share_a_point(
        string shapeA, float sizeA, float yawA, float scaleA, string shapeB, float sizeB, float yawB, float x, float y, bool overlap)
    {
        var a = shapeA == "sphere" ? Sphere("A", Vector3.Zero, sizeA, trigger: true, body: true)
                                   : Box("A", Vector3.Zero, new Vector3(sizeA), yawA, trigger: true, body: true);
        a.Transform.LocalScale = new Vector3(scaleA);
        var b = shapeB == "sphere" ? Sphere("B", new Vector3(x, y, 0), sizeB) : Box("B", new Vector3(x, y, 0), new Vector3(sizeB), yawB);
        FixedStep();
        Assert.Equal(overlap ? new[] { "enter B" } : Array.Empty<string>(), Heard(a));
        Assert.Equal(overlap ? new[] { "enter A" } : Array.Empty<string>(), Heard(b));
    }

    [Fact]
    public void A_body_moved_through_a_box_hears_enter_once_stay_per_step_and_exit_once_and_so_does_the_box()
    {
        var ball = Sphere("Ball", new Vector3(-3, 0, 0), 0.5f, trigger: true, body: true);
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var body = ball.GetComponent<KinematicBody>()!;
        for (int i = 1; i <= 8; i++)
        {
            body.MovePosition(new Vector3(-3 + i * 0.75f, 0, 0));
            // The move waits for the fixed step.
            Assert.Equal(-3 + (i - 1) * 0.75f, ball.Transform.Position.X, 4);
            FixedStep();
            Assert.Equal(-3 + i * 0.75f, ball.Transform.Position.X, 4);
        }
        // x = -2.25, -1.5, -0.75 (in), 0 (in), 0.75 (in), 1.5, 2.25, 3.
        Assert.Equal(new[] { "enter Box", "stay Box", "stay Box", "exit Box" }, Heard(ball));
        Assert.Equal(new[] { "enter Ball", "stay Ball", "stay Ball", "exit Ball" }, Heard(box));
    }

    [Theory]
    // trigger on A, trigger on B, body on A, body on B, contact?
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, true, false, true)]   // a body entering a fixed trigger
    [InlineData(true, true, false, true, true)]
    [InlineData(false, false, true, true, false)]  // no trigger: solid shapes report nothing here
    [InlineData(true, true, false, false, false)]  // no body: two fixed colliders never touch
    public void A_pair_needs_a_trigger_and_a_body_on_at_least_one_side(bool triggerA, bool triggerB, bool bodyA, bool bodyB, bool contact)
    {
        var a = Sphere("A", Vector3.Zero, 1, triggerA, bodyA);
        var b = Box("B", new Vector3(0.5f, 0, 0), Vector3.One, 0, triggerB, bodyB);
        FixedStep();
        Assert.Equal(contact ? 1 : 0, Heard(a).Count);
        Assert.Equal(contact ? 1 : 0, Heard(b).Count);
    }

    [Fact]
    public void Colliders_of_one_body_never_pair_and_a_child_collider_reports_to_its_body_object_too()
    {
        var rig = new SceneObject("Rig");
        rig.AddComponent<KinematicBody>();
        var rigLog = rig.AddComponent<ContactLog>();
        var hand = Sphere("Hand", Vector3.Zero, 0.5f, trigger: true);
        hand.Transform.SetParent(rig.Transform, false);
        var foot = Sphere("Foot", new Vector3(0.3f, 0, 0), 0.5f, trigger: true);
        foot.Transform.SetParent(rig.Transform, false);
        FixedStep();
        Assert.Empty(rigLog.Heard);
        var post = Box("Post", new Vector3(-0.9f, 0, 0), Vector3.One);
        FixedStep();
        // Only the hand reaches the post; the body's object hears what its collider hears.
        Assert.Equal(new[] { "enter Post" }, Heard(hand));
        Assert.Empty(Heard(foot));
        Assert.Equal(new[] { "enter Post" }, rigLog.Heard);
        Assert.Equal(new[] { "enter Hand" }, Heard(post));
    }

    [Fact]
    public void A_disabled_side_ends_the_contact_for_the_other_and_a_destroyed_side_hears_nothing()
    {
        var ball = Sphere("Ball", Vector3.Zero, 1, trigger: true, body: true);
        var a = Box("A", new Vector3(0.5f, 0, 0), Vector3.One);
        var b = Box("B", new Vector3(-0.5f, 0, 0), Vector3.One);
        FixedStep();
        a.GetComponent<BoxCollider>()!.Enabled = false;
        var bLog = Heard(b);
        EngineObject.DestroyImmediate(b);
        FixedStep();
        Assert.Equal(new[] { "enter A", "enter B", "exit A", "exit B" }, Heard(ball));
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, Heard(a));
        Assert.Equal(new[] { "enter Ball" }, bLog);
        a.GetComponent<BoxCollider>()!.Enabled = true;
        FixedStep();
        Assert.Equal("enter A", Heard(ball)[^1]);
    }

    [Fact]
    public void A_callback_may_destroy_the_other_side_and_a_failing_one_is_logged_while_the_rest_still_hear()
    {
        var ball = Sphere("Ball", Vector3.Zero, 1, trigger: true, body: true);
        ball.AddComponent<Throws>();
        var after = ball.AddComponent<ContactLog>();
        var box = Box("Box", new Vector3(0.5f, 0, 0), Vector3.One);
        var boxLog = box.GetComponent<ContactLog>()!;
        ball.GetComponent<ContactLog>()!.OnEnter = other => EngineObject.DestroyImmediate(other.SceneObject);
        FixedStep();
        Assert.True(box.IsDestroyed);
        Assert.Equal(new[] { "enter Box" }, after.Heard);
        Assert.Empty(boxLog.Heard);
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
        // The gone side still ends the contact for the one that stays.
        FixedStep();
        Assert.Equal(new[] { "enter Box", "exit Box" }, Heard(ball));
        Assert.Equal(new[] { "enter Box", "exit Box" }, after.Heard);
    }

    [Fact]
    public void Contacts_are_found_once_per_fixed_step_after_the_fixed_updates()
    {
        var ball = Sphere("Ball", new Vector3(-5, 0, 0), 0.5f, trigger: true, body: true);
        Box("Box", Vector3.Zero, Vector3.One);
        var body = ball.GetComponent<KinematicBody>()!;
        body.MovePosition(Vector3.Zero);
        // A frame shorter than a fixed step runs none: the move and the contact wait.
        Driver.Step(EngineTime.FixedDeltaTime * 0.4f);
        Assert.Empty(Heard(ball));
        Assert.Equal(-5, ball.Transform.Position.X);
        // One frame of three steps: enter on the first, stay on the other two.
        Driver.Step(EngineTime.FixedDeltaTime * 3);
        Assert.Equal(3, Driver.LastFixedSteps);
        Assert.Equal(new[] { "enter Box", "stay Box", "stay Box" }, Heard(ball));
    }
}
