/*
 * Builds tweens from serialized components and checks that they follow the life of their scene
 * objects. The first test parses a small object tree, instantiates it, steps the frame driver by
 * quarter seconds and compares transforms with hand-computed values, then stops and restarts the
 * tweens by id through the root. The other two build a single object in code to cover destruction
 * and a fade that has nothing to act on. A component has no running tween until a frame has been
 * stepped, so a step comes before the results are read.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Tween;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the tween registry is reached through static members.
/// </summary>
[Collection("World")]
public sealed class TweenAnimationTests : WorldTest
{
    /// <summary>
    /// Panel scales from 0 to 2 in one second, while Bob rises by 1 in half a second and swings
    /// endlessly. Hidden is inactive and shares their id; Other has its own id and waits to be
    /// started.
    /// </summary>
    private const string Json = """
    {
      "name": "Panel",
      "components": [ { "type": "Engine.TweenAnimation", "fields": { "Id": "open", "Kind": "Scale", "UseStartValue": true,
                        "StartValue": [0, 0, 0, 0], "EndValue": [2, 2, 2, 0], "Duration": 1, "Ease": "Linear" } } ],
      "children": [
        { "name": "Bob", "components": [ { "type": "Engine.TweenAnimation", "fields": { "Id": "open", "Kind": "LocalMove",
            "EndValue": [0, 1, 0, 0], "Relative": true, "Duration": 0.5, "Ease": "Linear", "Loops": -1, "LoopType": "Yoyo" } } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "Engine.TweenAnimation", "fields": { "Id": "open",
            "Kind": "Rotate", "EndValue": [0, 90, 0, 0], "AutoPlay": false } } ] },
        { "name": "Other", "components": [ { "type": "Engine.TweenAnimation", "fields": { "Id": "close", "Kind": "Rotate",
            "EndValue": [0, 90, 0, 0], "AutoPlay": false, "Duration": 0.5, "Ease": "Linear" } } ] }
      ]
    }
    """;

    [Fact]
    public void Template_tweens_play_when_the_copy_starts_and_are_restarted_and_stopped_by_id()
    {
        var template = SceneTemplate.Parse(Json).Build("Panel");
        var panel = EngineObject.Instantiate(template);
        var bob = panel.Transform.Find("Bob")!;
        var other = panel.Transform.Find("Other")!;
        Driver.Step(0.25f); // starts, then a quarter second
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, bob.LocalPosition.Y, 4);
        Driver.Step(0.25f);
        Assert.Equal(1f, bob.LocalPosition.Y, 4);
        Driver.Step(0.25f);
        Assert.Equal(0.5f, bob.LocalPosition.Y, 4); // back down: there and back forever

        Assert.Equal(2, TweenAnimation.StopAll(panel, "open")); // the inactive child is not reached
        // Stopping also puts the start values back: scale 0 and height 0, not the values reached
        // at 0.75 s.
        Assert.Equal(0f, panel.Transform.LocalScale.X, 4);
        Assert.Equal(0f, bob.LocalPosition.Y, 4);
        Driver.Step(0.25f);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 4);

        Assert.Equal(2, TweenAnimation.RestartAll(panel, "open"));
        Driver.Step(0.25f);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 4);
        Assert.Equal(Vector3.Zero, other.LocalEulerAngles); // another id, not auto-played

        Assert.Equal(1, TweenAnimation.RestartAll(panel, "close"));
        Driver.Step(0.25f);
        Assert.Equal(45f, other.LocalEulerAngles.Y, 3);
        Driver.Step(0.25f);
        // This step goes past the 0.5 s duration, so the angle must hold at 90 and not overshoot
        // to 135.
        Driver.Step(0.25f);
        Assert.Equal(90f, other.LocalEulerAngles.Y, 3);
        Assert.NotNull(other.SceneObject.GetComponent<TweenAnimation>()!.Tween); // kept for a restart
        Assert.Equal(0, TweenAnimation.RestartAll(panel, "nothing"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Destroying_the_object_kills_its_tween()
    {
        var go = new SceneObject("G");
        var a = go.AddComponent<TweenAnimation>();
        a.Kind = TweenAnimationKind.Move;
        a.EndValue = new Vector4(5, 0, 0, 0);
        Driver.Step(0.25f);
        // The reference is taken before the destroy so that the tween's final state can still be
        // examined afterwards.
        var t = a.Tween!;
        EngineObject.Destroy(go);
        Driver.Step(0.25f);
        Assert.True(t.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_fade_without_a_graphic_logs_and_does_nothing()
    {
        var go = new SceneObject("Bare");
        var a = go.AddComponent<TweenAnimation>();
        a.Id = "f";
        a.Kind = TweenAnimationKind.Fade;
        Driver.Step(0.25f);
        Assert.Null(a.Tween);
        // The failure is reported once through the log and leaves Tween null; no exception reaches
        // the driver.
        Assert.Single(Errors);
    }
}
