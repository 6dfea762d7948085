/*
 * Exercises battle buildings through the static utility and checks the result on the manager and
 * the entity. Unlike troops, a building has its model as soon as the add call returns, so no test
 * here steps a frame. Each test gets its own BattleTestWorld, whose bundles supply the Tower and
 * WallPiece models and the Smoke and Spark effects. The load callback increments a shared counter,
 * which shows whether a reused container reports itself ready again.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class BattleBuildingTests : IDisposable
{
    private readonly BattleTestWorld _w = new();
    private int _loaded;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns the registered entity, already carrying its model. An empty effect name adds the
    /// building without an effect.
    /// </summary>
    private BattleBuildingEntity Add(int id, string model = "Tower", string effect = "Smoke")
    {
        BattleBuildingUtility.AddBuilding(id, model, effect, 1f, true, 1f, null, () => _loaded++);
        return BattleBuildingMgr.Instance.GetBuilding(id)!;
    }

    [Fact]
    public void A_building_stands_at_once_above_the_plane_with_its_model_turned_45_degrees_and_its_effect_on_the_model()
    {
        var b = Add(1);
        Assert.Equal(0.1f, BattleBuildingMgr.Instance.BuildingRoot!.Transform.Position.Y, 4);
        Assert.NotNull(b.Model);
        Assert.Equal(45f, b.Model!.Transform.LocalEulerAngles.Y, 2);
        Assert.Same(b.Model.Transform, b.ModelEffect!.Transform.Parent);
        Assert.Equal(1, _loaded);
        // Point 0 answers the container's own root and point 1 a part of the model; an unknown
        // number such as 7 gives null.
        Assert.Same(b.Root, BattleBuildingUtility.GetBuildingModelPoint(1, 0));
        Assert.Equal("Body", BattleBuildingUtility.GetBuildingModelPoint(1, 1)!.Name);
        Assert.Null(BattleBuildingUtility.GetBuildingModelPoint(1, 7));
    }

    [Fact]
    public void Turning_toward_a_point_turns_only_the_rotation_root()
    {
        var b = Add(1);
        BattleBuildingUtility.SetBuildingDir(1, 10, 0, 0);
        var turret = BattleBuildingUtility.GetBuildingModelPoint(1, 5)!;
        // The height is dropped because the building stands 0.1 above the plane and the target
        // lies at 0, so only the heading counts. A dot product above 0.99 allows about 8 degrees
        // of error.
        var flat = turret.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), Vector3.UnitX) > 0.99f);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
        Assert.Equal(45f, b.Model!.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Naming_the_shown_effect_again_keeps_it_and_another_name_replaces_it()
    {
        var b = Add(1);
        var smoke = b.ModelEffect!;
        b.SetBuildingEffect("Smoke");
        Assert.Same(smoke, b.ModelEffect);
        Assert.True(smoke.ActiveSelf);
        Assert.Same(b.Model!.Transform, smoke.Transform.Parent);
        b.SetBuildingEffect("Spark");
        Assert.NotSame(smoke, b.ModelEffect);
        // The replaced effect is switched off, not just detached from the entity.
        Assert.False(smoke.ActiveSelf);
        b.SetBuildingEffect("");
        Assert.Null(b.ModelEffect);
    }

    /// <summary>
    /// Clear leaves the model on the container, so the next add gets both back as they were. The
    /// callback must still run, hence a count of two for a single model.
    /// </summary>
    [Fact]
    public void A_container_reused_after_a_clear_shows_its_model_at_once_and_still_tells_the_script_it_is_ready()
    {
        var b = Add(1);
        var model = b.Model;
        BattleBuildingMgr.Instance.Clear();
        Assert.Equal(0, BattleBuildingMgr.Instance.Count);
        var again = Add(2);
        Assert.Same(b, again);
        Assert.Same(model, again.Model);
        Assert.Equal(2, _loaded);
        Assert.NotNull(again.ModelEffect);
    }

    /// <summary>
    /// Removal goes further than Clear: model, effect and asset item are all let go, and the next
    /// add has to fetch them again.
    /// </summary>
    [Fact]
    public void A_removed_building_gives_back_model_effect_and_container_and_a_new_add_loads_them_anew()
    {
        var b = Add(1);
        BattleBuildingUtility.RemoveBuilding(1);
        Assert.Null(b.Model);
        Assert.Null(b.ModelEffect);
        Assert.Null(b.AssetItem);
        var again = Add(1);
        Assert.NotNull(again.Model);
        Assert.NotNull(again.ModelEffect);
        Assert.Equal(2, _loaded);
    }

    /// <summary>
    /// An action speed of 1.5 at world speed 2 gives 3; with the world ignored it stays 1.5.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 1.5f)]
    public void The_animator_speed_is_the_action_speed_times_the_world_speed_unless_the_world_is_ignored(bool ignoreWorld, float expected)
    {
        var b = Add(1);
        // The Tower model has no animator, so one is added and handed to the animation component
        // before any speed is set.
        var animator = b.Model!.AddComponent<Animator>();
        b.AssetItem!.modelAnimator = animator;
        b.ComAni.SetAnimation(b.AssetItem);
        BattleBuildingUtility.SetBuildingWorldSpeed(1, 2);
        BattleBuildingUtility.SetBuildingActionSpeed(1, 1.5f, ignoreWorld);
        Assert.Equal(expected, animator.Speed, 4);
    }

    [Fact]
    public void Wall_joints_follow_the_script_and_hiding_is_refused_on_a_registered_building_only()
    {
        var wall = Add(1, "WallPiece", "");
        var joints = wall.Model!.GetComponent<Wall>()!.jointGoArr;
        BattleBuildingUtility.SetWallVisible(1, false, true);
        // Both joints start inactive in the template, so the call must switch on the second one
        // and leave the first alone.
        Assert.False(joints[0]!.ActiveSelf);
        Assert.True(joints[1]!.ActiveSelf);
        Add(2);
        BattleBuildingUtility.SetWallVisible(2, true, true); // no wall on a tower: nothing
        Assert.Throws<NotImplementedException>(() => BattleBuildingUtility.SetBuildingHidden(1, true));
        BattleBuildingUtility.SetBuildingHidden(42, true);
    }

    [Fact]
    public void Re_keying_a_building_onto_a_taken_id_is_refused_and_both_stay_reachable()
    {
        var a = Add(1);
        var b = Add(2);
        BattleBuildingUtility.ChangeBuildingId(1, 2);
        Assert.Same(a, BattleBuildingMgr.Instance.GetBuilding(1));
        Assert.Same(b, BattleBuildingMgr.Instance.GetBuilding(2));
        // A free id is accepted, and the object's name and the lookup by id both follow it.
        BattleBuildingUtility.ChangeBuildingId(1, 3);
        Assert.Equal("3", a.SceneObject.Name);
        Assert.Same(a, BattleBuildingUtility.GetBuildingObj(3)!.GetComponent<BattleBuildingEntity>());
    }
}
