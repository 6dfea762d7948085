/*
 * Checks ray casts against spheres, boxes and a flat ground plane, with distances that can be
 * worked out by hand. Physics.Raycast searches the colliders in the world and filters them by
 * layer mask, length and activity, whereas a collider's own Raycast tests just that shape.
 * RaycastGround needs no collider, only a height. TwoShapesOnTheZAxis sets the stage for the tests
 * that need a near and a far target.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class PhysicsTests : WorldTest
{
    /// <summary>
    /// Two different layers, so that a mask of the form 1 &lt;&lt; layer can pick out either shape
    /// alone.
    /// </summary>
    private const int NearLayer = 9, FarLayer = 13;

    // A sphere of radius 1 at z = 5 on one layer, a box of size 2 at z = 10 on another, both on the ray z+ from 0.
    private static (SphereCollider sphere, BoxCollider box) TwoShapesOnTheZAxis()
    {
        var near = new SceneObject("Near") { Layer = NearLayer };
        near.Transform.Position = new Vector3(0, 0, 5);
        var sphere = near.AddComponent<SphereCollider>();
        sphere.Radius = 1;
        var far = new SceneObject("Far") { Layer = FarLayer };
        far.Transform.Position = new Vector3(0, 0, 10);
        var box = far.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        return (sphere, box);
    }

    /// <summary>
    /// The sphere's front is at 5 - 1 = 4 and the box's at 10 - 1 = 9. Lengths 3.9 and 8.5
    /// therefore stop just short, and layer 0 holds neither shape.
    /// </summary>
    [Theory]
    // mask, max distance, expected object (null = nothing), expected distance
    [InlineData(Physics.AllLayers, 1500f, "Near", 4f)]
    [InlineData((1 << NearLayer) | (1 << FarLayer), 1500f, "Near", 4f)]
    [InlineData(1 << FarLayer, 1500f, "Far", 9f)]
    [InlineData(1 << FarLayer, 8.5f, null, 0f)]
    [InlineData(1 << NearLayer, 3.9f, null, 0f)]
    [InlineData(1 << 0, 1500f, null, 0f)]
    public void A_cast_answers_the_nearest_collider_on_the_masked_layers_within_its_length(
        int mask, float maxDistance, string? expected, float distance)
    {
        TwoShapesOnTheZAxis();
        bool found = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance, mask, out var hit);
        Assert.Equal(expected is not null, found);
        // On a miss there is no collider to look at, so the hit must not be examined.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
    }

    [Fact]
    public void A_disabled_or_inactive_collider_lets_the_ray_through_to_the_next_one()
    {
        var (sphere, box) = TwoShapesOnTheZAxis();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Two ways of taking a collider out are tried in turn: disabling the component, then
        // deactivating its object. With both gone the ray meets nothing.
        sphere.Enabled = false;
        Assert.True(Physics.Raycast(ray, 1500, Physics.AllLayers, out var hit));
        Assert.Same(box, hit.Collider);
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, 1500, Physics.AllLayers, out _));
    }

    [Fact]
    public void A_sphere_scales_with_its_object_misses_beside_it_and_is_hit_at_once_from_inside()
    {
        var go = new SceneObject("Ball");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 1;
        Assert.True(sphere.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100, out var hit));
        // Radius 1 times scale 3 is 3, so the front is at 10 - 3 = 7. The next ray, at x = 3.1,
        // passes just outside.
        Assert.Equal(7f, hit.Distance, 3);
        Assert.False(sphere.Raycast(new Ray(new Vector3(3.1f, 0, 0), Vector3.UnitZ), 100, out _));
        Assert.False(sphere.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitZ), 100, out _)); // behind the origin
        Assert.True(sphere.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitX), 100, out hit));
        // A ray that starts inside hits where it starts, so the distance is exactly 0 and not the
        // way out to the surface.
        Assert.Equal(0f, hit.Distance);
    }

    /// <summary>
    /// The ray falls from originY to groundY and moves sideways in proportion. In the third row it
    /// drops 10 - 5 = 5 with dx = 1 and dy = -1, so it lands at x = 5.
    /// </summary>
    [Theory]
    // origin y, direction, ground height, hit?, expected x, expected z
    [InlineData(10f, 0f, -1f, 1f, 0f, true, 0f, 10f)]
    [InlineData(10f, 1f, -1f, 0f, 0f, true, 10f, 0f)]
    [InlineData(10f, 1f, -1f, 0f, 5f, true, 5f, 0f)]
    [InlineData(10f, 0f, 1f, 1f, 0f, false, 0f, 0f)]   // looking up
    [InlineData(10f, 1f, 0f, 0f, 0f, false, 0f, 0f)]   // level with the ground
    public void The_ground_cast_meets_the_flat_plane_ahead_of_the_ray(
        float originY, float dx, float dy, float dz, float groundY, bool hits, float x, float z)
    {
        var ray = new Ray(new Vector3(0, originY, 0), new Vector3(dx, dy, dz));
        Assert.Equal(hits, Physics.RaycastGround(ray, out var point, groundY));
        // With no meeting point the expected x and z in the row are only fillers and are not
        // compared.
        if (!hits) return;
        Assert.Equal(groundY, point.Y, 3);
        Assert.Equal(x, point.X, 3);
        Assert.Equal(z, point.Z, 3);
    }
}
