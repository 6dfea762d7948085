using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>The contact listener over the engine's trigger contacts, on the fixed step.</summary>
[Collection("World")]
public sealed class CollisionListenerTests : IDisposable
{
    private readonly FrameDriver _driver = new();

    public CollisionListenerTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
    }

    public void Dispose() => World.Reset();

    [Fact]
    public void A_trigger_passing_through_reports_its_entry_once_and_its_exit_once()
    {
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        var listener = wall.AddComponent<CollisionListener>();
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        ball.GetComponent<SphereCollider>()!.Radius = 0.5f;
        var body = ball.AddComponent<KinematicBody>();
        ball.Transform.Position = new Vector3(-5, 0, 0);
        var seen = new List<string>();
        listener.TriggerEnter2DEvent += c => seen.Add("enter " + c.SceneObject.Name);
        listener.TriggerExit2DEvent += c => seen.Add("exit " + c.SceneObject.Name);

        // A step of 0.02 s per frame; the ball moves 0.5 a step from x = -5 to 5, through the wall at 0.
        for (int i = 1; i <= 20; i++)
        {
            body.MovePosition(new Vector3(-5 + 0.5f * i, 0, 0));
            _driver.Step(EngineTime.FixedDeltaTime);
        }
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, seen);
    }
}
