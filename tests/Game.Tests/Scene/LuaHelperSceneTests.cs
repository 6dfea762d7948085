/*
 * Covers two groups of script helpers that work on the scene: creating layer roots, and borrowing
 * pooled objects by asset name. Both are called directly from C# and checked on the resulting
 * objects and on the pool's counters, with the pool supplied by the shared test world.
 */
using System.Numerics;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class LuaHelperSceneTests : IDisposable
{
    private readonly BattleTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_layer_root_stands_at_its_parents_origin_under_the_world_root_unless_given_a_parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 6, 7);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var under = LuaHelper.CreateLayerRoot("Under", parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), under.Transform.Position);
        // The new root takes a neutral local placement, so it inherits the parent's position and
        // its scale of 2 instead of cancelling them out.
        Assert.Equal(Vector3.One, under.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, under.Transform.LocalRotation);
        var layer = LuaHelper.CreateLayerRoot("Layer");
        Assert.Equal(GameHelper.WorldRootName, layer.Transform.Parent!.SceneObject.Name);
        Assert.Equal(Vector3.Zero, layer.Transform.LocalPosition);
    }

    [Fact]
    public void A_pooled_request_hands_out_an_active_tagged_object_and_without_a_callback_gives_it_straight_back()
    {
        SceneObject? got = null;
        LuaHelper.RequestSceneObject("Tower", false, o => got = o, 42);
        // No step was needed: the callback has already run when the request returns.
        Assert.NotNull(got);
        Assert.True(got!.ActiveSelf);
        Assert.Equal(42, got.GetComponent<AssetItem>()!.itemId);
        var pool = _w.Pool.GetPool("Tower")!;
        Assert.Equal(1, pool.GetActiveCount);
        LuaHelper.RecyleSceneObject(got);
        Assert.False(got.ActiveSelf);
        Assert.Equal(0, pool.GetActiveCount);

        LuaHelper.RequestSceneObject("Tower", false, null, 7);
        Assert.Equal(0, pool.GetActiveCount);
        // One free object after two requests means that the second took the recycled one and did
        // not create another.
        Assert.Equal(1, pool.GetFreeCount);

        // Starts as a real object, so the null below proves that the callback ran and was handed
        // null, and not that it was skipped.
        SceneObject? missing = new SceneObject("Placeholder");
        LuaHelper.RequestSceneObject("NoSuchAsset", false, o => missing = o, 1);
        Assert.Null(missing);
        LuaHelper.RecyleSceneObject(null);
    }
}
