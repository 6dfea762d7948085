/*
 * Tests small components that decorate the map: a range disc, movement arrows, a ground sprite
 * group and wall joints. Each test builds a bare hierarchy with `Child`, assigns the component's
 * public fields by hand and calls its methods directly; only the sprite group also depends on the
 * moment its object is activated.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class MapDecorationTests : IDisposable
{
    private readonly ContentScratch _scratch = new("decor");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Parents without keeping the world placement, so a child starts at its parent's origin and
    /// its local values can be compared directly.
    /// </summary>
    private static Transform Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.Transform;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 5f)]
    public void A_range_disc_spans_its_distance_flat(int dis, float expected)
    {
        var go = new SceneObject("Scope");
        var scope = go.AddComponent<BuildingScope>();
        scope._root = Child(go, "Disc");
        scope.SetScale(dis);
        // The distance goes to x and z while y is 0, which keeps the disc flat; a distance of 0
        // shrinks it to nothing.
        Assert.Equal(new Vector3(expected, 0, expected), scope._root.LocalScale);
    }

    [Fact]
    public void Arrows_follow_rows_and_columns_and_the_object_moves_on_the_ground()
    {
        var go = new SceneObject("Arrows");
        var arrows = go.AddComponent<MoveBuildingArrows>();
        arrows._root = new SceneObject("Root");
        arrows._root.Transform.SetParent(go.Transform, false);
        arrows._root.SetActive(false);
        arrows._left = Child(arrows._root, "L");
        arrows._right = Child(arrows._root, "R");
        arrows._up = Child(arrows._root, "U");
        arrows._down = Child(arrows._root, "D");
        // Left and right run along x against y, up and down along x and z together. Left and up
        // lie 3.6 out, right and down 5.4, the same 2 to 3 ratio as the first two arguments.
        arrows.Show(2, 3, 4);
        Assert.True(arrows._root.ActiveSelf);
        AssertNear(new Vector3(-3.6f, 3.6f, 0), arrows._left.LocalPosition);
        AssertNear(new Vector3(5.4f, -5.4f, 0), arrows._right.LocalPosition);
        AssertNear(new Vector3(3.6f, 0, 3.6f), arrows._up.LocalPosition);
        AssertNear(new Vector3(-5.4f, 0, -5.4f), arrows._down.LocalPosition);
        // The two arguments are x and z, and y becomes 0. This moves the component's own object,
        // so the arrows go along with their local offsets unchanged.
        arrows.UpdatePos(7, 9);
        Assert.Equal(new Vector3(7, 0, 9), go.Transform.Position);
        arrows.Hide();
        Assert.False(arrows._root.ActiveSelf);
    }

    [Fact]
    public void A_ground_sprite_group_recolours_the_renderers_that_were_active_when_it_woke_and_only_those()
    {
        var go = new SceneObject("Ground");
        // Switched off before the component is added, so waking is put off until the children are
        // in place and B is hidden.
        go.SetActive(false);
        var a = Child(go, "A").SceneObject.AddComponent<SpriteRenderer>();
        var hidden = Child(go, "B").SceneObject;
        var b = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        var group = go.AddComponent<OpenGroundSplite>();
        go.SetActive(true); // wakes: gathers A only
        // B becomes visible too late to be gathered. A renderer switched on after waking keeps its
        // old colour.
        hidden.SetActive(true);
        var red = new Vector4(1, 0, 0, 0.5f);
        group.color = red;
        Assert.Equal(red, group.color);
        Assert.Equal(red, a.Color);
        Assert.NotEqual(red, b.Color);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.Position = new Vector3(1, 2, 3);
        group.parent = parent.Transform;
        Assert.Same(parent.Transform, group.parent);
        // Assigning the parent keeps the world position, so under a parent at x = 5 the object's
        // local x becomes -4.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        group.SetActive(false);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Resetting_hides_every_joint_and_one_joint_then_shows_alone()
    {
        var go = new SceneObject("Wall");
        var wall = go.AddComponent<OpenWall>();
        // The array order matters, because the direction picks the entry: `Forward` selects index
        // 1 here.
        wall.jointGoArr = new[] { Child(go, "R").SceneObject, Child(go, "F").SceneObject };
        wall.ResetJoint();
        Assert.All(wall.jointGoArr, j => Assert.False(j!.ActiveSelf));
        wall.SetJointVisible(Wall.WallJointDirection.Forward, true);
        Assert.False(wall.jointGoArr[0]!.ActiveSelf);
        Assert.True(wall.jointGoArr[1]!.ActiveSelf);
    }

    /// <summary>
    /// The expected offsets are decimal fractions that floats hold only approximately, so a
    /// distance below 0.0001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
