/*
 * Checks transform placement, rotation conventions, parenting, aiming and rect layout against
 * values worked out by hand or composed separately. Most tests build a small SceneObject
 * hierarchy, set local or world values and read back the other kind. Near and SameRotation do the
 * tolerant comparing, the latter because two quaternions of opposite sign can describe one
 * rotation. The conventions held throughout are +Z forward, +X right, +Y up, angles in degrees,
 * and Euler turns applied Z, then X, then Y.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

[Collection("World")]
public sealed class TransformTests : WorldTest
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        // A NaN component makes the distance NaN, and the comparison is then false, so broken
        // values fail here too.
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1 - 1e-5f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The axis must have unit length, as CreateFromAxisAngle does not normalise it.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    [Fact]
    public void Axes_and_hand_worked_placements()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning +90 about Y takes forward (+Z) to +X; scale 2 doubles the offset.
        Near(new Vector3(1, 0, 0), parent.Transform.Forward);
        // The local offset (0,0,1) is doubled to (0,0,2), turned to (2,0,0), then moved by the
        // parent's 5 to give 7 on X.
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(90, 0, 0))); // +X pitches forward down
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitY, Euler.FromEuler(0, 0, 90))); // +Z rolls up to the left
    }

    [Fact]
    public void World_and_local_round_trip_under_a_rotated_scaled_parent()
    {
        var grand = new SceneObject("g");
        grand.Transform.Position = new Vector3(1, 2, 3);
        grand.Transform.Rotation = Euler.FromEuler(10, 30, 45);
        grand.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("p");
        parent.Transform.SetParent(grand.Transform, false);
        parent.Transform.LocalPosition = new Vector3(-1, 0.5f, 2);
        parent.Transform.LocalRotation = Euler.FromEuler(0, -60, 20);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        var local = new Vector3(3, -2, 1);
        child.Transform.LocalPosition = local;
        child.Transform.LocalRotation = Euler.FromEuler(5, 6, 7);

        // Independent composition: each level scales, rotates, then offsets.
        Vector3 Level(Transform t, Vector3 p) => t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
        // Works from the inside out: the parent's level first, then the grandparent's. The
        // grandparent has no parent, so its local values are world values and the result is a
        // world position.
        var expected = Level(grand.Transform, Level(parent.Transform, local));
        Near(expected, child.Transform.Position);
        Near(expected, Vector3.Transform(local, parent.Transform.LocalToWorldMatrix));
        // In System.Numerics the right-hand factor of a quaternion product applies first, so the
        // child's own rotation stands last and the outermost ancestor's first.
        SameRotation(grand.Transform.Rotation * parent.Transform.LocalRotation * child.Transform.LocalRotation, child.Transform.Rotation);

        // Setting world values gives back the same local ones.
        var world = child.Transform.Position;
        var worldRot = child.Transform.Rotation;
        // Moves away before coming back, so the local position has to be worked out again from the
        // world one instead of merely being left as it was.
        child.Transform.Position = world + new Vector3(1, 1, 1);
        child.Transform.Position = world;
        child.Transform.Rotation = worldRot;
        Near(local, child.Transform.LocalPosition);
        SameRotation(Euler.FromEuler(5, 6, 7), child.Transform.LocalRotation);
        Near(local, parent.Transform.InverseTransformPoint(world));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_placement_or_local_values(bool worldPositionStays)
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 10, 0);
        parent.Transform.Rotation = Euler.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var so = new SceneObject("c");
        // Placed while still without a parent, so these numbers are both its world and its local
        // values; the flag decides which of the two survive.
        so.Transform.Position = new Vector3(1, 2, 3);
        so.Transform.Rotation = Euler.FromEuler(0, 30, 0);

        so.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), so.Transform.Position);
            SameRotation(Euler.FromEuler(0, 30, 0), so.Transform.Rotation);
            // The parent is scaled by 2, so keeping a world scale of one means the local scale
            // must drop to a half.
            Near(Vector3.One, so.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), so.Transform.LocalPosition);
            // Doubling gives (2,4,6); the quarter turn takes +Z to +X and +X to -Z, giving
            // (6,4,-2), and the parent's height lifts Y to 14.
            Near(new Vector3(0, 10, 0) + new Vector3(6, 4, -2), so.Transform.Position); // (1,2,3)*2 turned 90 about Y
            SameRotation(Euler.FromEuler(0, 30, 0), so.Transform.LocalRotation);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(330, 200, 15)]
    [InlineData(80, 350, 270)]
    [InlineData(300, 120, 359)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.FromEuler(x, y, z);
        // Z first, then X, then Y.
        SameRotation(Axis(Vector3.UnitY, y) * Axis(Vector3.UnitX, x) * Axis(Vector3.UnitZ, z), q);
        var back = Euler.ToEuler(q);
        Assert.InRange(back.X, 0, 360);
        Assert.InRange(back.Y, 0, 360);
        Assert.InRange(back.Z, 0, 360);
        SameRotation(q, Euler.FromEuler(back));
        // Comparing the angles themselves works because each row's pitch lies within 90 degrees of
        // level (330 is -30, 300 is -60). Beyond that, another set of angles describes the same
        // rotation. A zero returned as nearly 360 would pass the range checks but fail here.
        Near(new Vector3(x, y, z), back, 0.01f);

        var so = new SceneObject("e");
        so.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), so.Transform.EulerAngles, 0.01f);
    }

    [Theory]
    [InlineData(90, 30)]
    [InlineData(270, 200)]
    public void Euler_angles_at_the_pole_keep_the_turn(float x, float y)
    {
        // With the pitch straight up or down, the Y and Z turns act about the same line, so only
        // their combination can be recovered. The test therefore compares rotations and not the
        // separate angles.
        var q = Euler.FromEuler(x, y, 0);
        var back = Euler.ToEuler(q);
        SameRotation(q, Euler.FromEuler(back));
        Assert.False(float.IsNaN(back.X) || float.IsNaN(back.Y) || float.IsNaN(back.Z));
    }

    /// <summary>
    /// Both inputs are picked so the opposite order lands elsewhere. Turning about Y first would
    /// take +Z to +X, where the pitch about X leaves it. Pitching first would leave +X alone, and
    /// the roll would then end at +Y instead of +Z.
    /// </summary>
    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // X before Y: forward pitched down stays down when turned about Y.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(90, 90, 0)));
        // Z before X: right rolled up, then pitched forward.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, Euler.FromEuler(90, 0, 90)));
    }

    /// <summary>
    /// Vector3 values cannot be attribute arguments, so the cases come through MemberData, which
    /// needs a public static member; each inner array holds the arguments of one run.
    /// </summary>
    public static IEnumerable<object[]> LookOffsets() => new[]
    {
        new object[] { new Vector3(10, 0, 0) },
        new object[] { new Vector3(0, 0, -3) },
        new object[] { new Vector3(1, 1, 1) },
        new object[] { new Vector3(0, 5, 0) },  // straight up: the default up is parallel
        new object[] { new Vector3(0, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(LookOffsets))]
    public void Look_at_points_forward_at_the_target(Vector3 offset)
    {
        var parent = new SceneObject("p");
        // A turned parent makes LookAt account for the parent's rotation; writing the world
        // rotation straight into the local one would miss the target.
        parent.Transform.Rotation = Euler.FromEuler(20, 40, 60);
        parent.Transform.Position = new Vector3(-1, 0, 2);
        var so = new SceneObject("eye");
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = new Vector3(0.5f, 0, 0);

        // Taken after parenting and placing, since the offset is measured from the final world
        // position.
        var target = so.Transform.Position + offset;

        so.Transform.LookAt(target);

        var want = Vector3.Normalize(offset);
        Near(want, so.Transform.Forward);
        var up = so.Transform.Up;
        Assert.False(float.IsNaN(up.X));
        // Near the vertical there is no meaningful lean toward +Y, so those offsets only get the
        // NaN check above. For (1,1,1) the normalised Y is about 0.58, so the lean is checked.
        if (MathF.Abs(want.Y) < 0.99f) Assert.True(up.Y > 0, $"up {up} should lean to +Y"); // no roll
    }

    [Fact]
    public void Look_at_along_x_gives_a_quarter_turn()
    {
        var so = new SceneObject("eye");
        so.Transform.LookAt(new Vector3(3, 0, 0));
        Near(new Vector3(0, 90, 0), so.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Translate_and_rotate_default_to_the_object_axes()
    {
        var so = new SceneObject("m");
        so.Transform.Rotation = Euler.FromEuler(0, 90, 0);
        // The object's own forward is now world +X, so this moves it along X, while the
        // world-space call below adds to Z.
        so.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), so.Transform.Position);
        so.Transform.Translate(new Vector3(0, 0, 2), inWorldSpace: true);
        Near(new Vector3(2, 0, 2), so.Transform.Position);
        so.Transform.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), so.Transform.Forward);
    }

    [Fact]
    public void Rect_local_position_follows_anchors_and_anchored_position()
    {
        var canvas = SceneObject.CreateRect("Canvas");
        var c = canvas.RectTransform!;
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        c.Pivot = new Vector2(0.5f, 0.5f);
        c.SizeDelta = new Vector2(200, 100);
        var item = SceneObject.CreateRect("Item", c);
        var r = item.RectTransform!;
        r.SizeDelta = new Vector2(20, 10);
        r.AnchoredPosition = new Vector2(10, 20);
        Near(new Vector3(10, 20, 0), r.LocalPosition); // centred anchors on a centred pivot

        r.AnchorMin = r.AnchorMax = Vector2.Zero; // lower-left corner of the parent
        // The parent's rect runs from (-100,-50) to (100,50) around its pivot. Its lower-left
        // corner plus the unchanged anchored position (10,20) gives (-90,-30).
        Near(new Vector3(-90, -30, 0), r.LocalPosition);

        r.LocalPosition = new Vector3(0, 0, 5);
        // The setter solves backwards: local (0,0) lies (100,50) from the anchor at (-100,-50). Z
        // has no anchored counterpart and is kept as given.
        Assert.Equal(new Vector2(100, 50), r.AnchoredPosition);
        Assert.Equal(5, r.LocalPosition.Z);

        // Stretched across the parent with 5-unit margins.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(5, 5);
        r.OffsetMax = new Vector2(-5, -5);
        // Offsets are measured from their own anchor corners, so the upper-right margin is
        // negative: 200 - 5 - 5 = 190 and 100 - 5 - 5 = 90.
        Assert.Equal(new Vector2(190, 90), r.RectSize);
        Near(new Vector3(0, 0, 5), r.LocalPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        var canvasPos = c.Position;
        // Corner 0 is the lower left and corner 2 the one diagonally opposite. Equal margins keep
        // the rect centred, so they lie half the size, 95 and 45, from the canvas position.
        Near(canvasPos + new Vector3(-95, -45, 5), corners[0]);
        Near(canvasPos + new Vector3(95, 45, 5), corners[2]);
    }
}
