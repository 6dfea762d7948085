/*
 * Checks that the CCRender helpers put shader values into one renderer's own property block, read
 * and clear them there, and switch renderers on and off. The Writes table pairs each write with a
 * check of its result, and a single theory runs every pair against two renderers that share a
 * material, so a value that leaks into the material or the neighbour is noticed. Quad builds the
 * renderers and BlockOf reads their blocks back. The world is reset before and after each test,
 * because the scene objects made here live in static engine state.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>Single shader values per renderer through the shared property block.</summary>
[Collection("World")]
public sealed class CCRenderTests : IDisposable
{
    public CCRenderTests() => World.Reset();

    public void Dispose() => World.Reset();

    private static (SceneObject go, MeshRenderer renderer) Quad(string name, Material? material = null)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        // Without an argument each quad gets a material of its own; passing one in makes two
        // renderers share it, which the leak checks need.
        r.SharedMaterial = material ?? new Material(BuiltinShaders.Get(BuiltinShaders.Unlit)!);
        return (go, r);
    }

    /// <summary>
    /// The values are copied into a new block on each call, so an assertion never sees something
    /// left from an earlier read.
    /// </summary>
    private static PropertyBlock BlockOf(Renderer r)
    {
        var b = new PropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    /// <summary>
    /// The lambdas run later, inside the theory, on objects it has created. The float values are
    /// exact in binary, so comparing with == is sound.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Renderer>, Func<PropertyBlock, bool>> Writes => new()
    {
        { "float by object", (go, _) => CCRender.SetObjectFloatParam(go, "_V", 2.5f), b => b.GetFloat("_V") == 2.5f },
        { "float by renderer", (_, r) => CCRender.SetObjectFloatParam(r, "_V", -1f, true), b => b.GetFloat("_V") == -1f },
        { "vector by object", (go, _) => CCRender.SetObjectVectorParam(go, "_V", new Vector4(1, 2, 3, 4)), b => b.GetVector("_V") == new Vector4(1, 2, 3, 4) },
        { "vector by renderer", (_, r) => CCRender.SetObjectVectorParam(r, "_V", new Vector4(4, 3, 2, 1)), b => b.GetVector("_V") == new Vector4(4, 3, 2, 1) },
        { "vector array by object", (go, _) => CCRender.SetObjectVectorArrayParam(go, "_V", new List<Vector4> { Vector4.One, Vector4.UnitX }),
            b => b.GetVectorArray("_V").SequenceEqual(new[] { Vector4.One, Vector4.UnitX }) },
        { "vector array by renderer", (_, r) => CCRender.SetObjectVectorArrayParam(r, "_V", new List<Vector4> { Vector4.UnitW }),
            b => b.GetVectorArray("_V").SequenceEqual(new[] { Vector4.UnitW }) },
        { "matrix", (_, r) => CCRender.SetObjectMatrixParam(r, "_V", Matrix4x4.CreateTranslation(1, 2, 3)), b => b.GetMatrix("_V") == Matrix4x4.CreateTranslation(1, 2, 3) },
        { "colour by object", (go, _) => CCRender.SetObjectColor(go, "_Tint", new Vector4(1, 0, 0, 1)), b => b.GetColor("_Tint") == new Vector4(1, 0, 0, 1) },
        { "colour by renderer", (_, r) => CCRender.SetObjectColor(r, "_Tint", new Vector4(0, 1, 0, 1)), b => b.GetColor("_Tint") == new Vector4(0, 1, 0, 1) },
        { "_Color", (go, _) => CCRender.SetGOColor(go, new Vector4(0, 0, 1, 0.5f)), b => b.GetColor("_Color") == new Vector4(0, 0, 1, 0.5f) },
        { "texture", (_, r) => CCRender.SetTexture(r, "_Mask", Dot), b => ReferenceEquals(b.GetTexture("_Mask"), Dot) },
    };

    /// <summary>
    /// One instance for the whole class, because the texture row checks by reference that the very
    /// same object comes back.
    /// </summary>
    private static readonly Texture2D Dot = new("dot", 1, 1, new byte[] { 255, 255, 255, 255 });

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_write_sets_its_value_in_the_renderers_own_block_and_keeps_what_was_there(string what,
        Action<SceneObject, Renderer> write, Func<PropertyBlock, bool> holds)
    {
        var (go, r) = Quad("fx");
        var (_, other) = Quad("other", r.SharedMaterial);
        // These two writes come first on purpose. The helper's shared block last served the other
        // renderer when write runs, so failing to reload it from r would lose _Kept or bring in
        // _Other.
        CCRender.SetObjectFloatParam(r, "_Kept", 7f);
        CCRender.SetObjectFloatParam(other, "_Other", 3f);
        write(go, r);
        var block = BlockOf(r);
        Assert.True(holds(block), what);
        Assert.Equal(7f, block.GetFloat("_Kept"));
        Assert.False(block.HasProperty("_Other")); // the shared block carried nothing over from the other renderer
        Assert.False(BlockOf(other).HasProperty("_V"));
        // The value must stay out of the material, since every renderer using that material would
        // pick it up.
        Assert.False(r.SharedMaterial!.HasProperty("_V"));
    }

    [Fact]
    public void A_vector_array_written_to_one_renderer_is_not_changed_by_a_later_write_to_another()
    {
        var (_, a) = Quad("a");
        var (_, b) = Quad("b");
        // The arrays have equal length and the writes go a, b, a. If blocks kept a reference to
        // one reused buffer, the last write would turn b's points into UnitX as well.
        CCRender.SetObjectVectorArrayParam(a, "_Points", new List<Vector4> { Vector4.One, Vector4.One });
        CCRender.SetObjectVectorArrayParam(b, "_Points", new List<Vector4> { Vector4.Zero, Vector4.UnitY });
        CCRender.SetObjectVectorArrayParam(a, "_Points", new List<Vector4> { Vector4.UnitX, Vector4.UnitX });
        Assert.Equal(new[] { Vector4.Zero, Vector4.UnitY }, BlockOf(b).GetVectorArray("_Points"));
        Assert.Equal(new[] { Vector4.UnitX, Vector4.UnitX }, BlockOf(a).GetVectorArray("_Points"));
    }

    [Fact]
    public void Reads_clears_texture_scale_and_missing_targets()
    {
        var (go, r) = Quad("fx");
        // Reading a property that was not set gives the zero vector instead of failing.
        Assert.Equal(Vector4.Zero, CCRender.GetObjectVectorParam(go, "_V"));
        CCRender.SetObjectVectorParam(r, "_V", new Vector4(5, 6, 7, 8));
        Assert.Equal(new Vector4(5, 6, 7, 8), CCRender.GetObjectVectorParam(go, "_V"));
        Assert.Equal(new Vector4(5, 6, 7, 8), CCRender.GetObjectVectorParam(r, "_V"));

        // Clearing removes the block from the renderer altogether, which is what HasPropertyBlock
        // reports, and does so through the object and through the renderer alike.
        CCRender.ClearBlock(go);
        Assert.False(r.HasPropertyBlock);
        CCRender.SetObjectFloatParam(r, "_V", 1f);
        CCRender.ClearBlock(r);
        Assert.False(r.HasPropertyBlock);

        // The texture scale goes into the shared material.
        CCRender.SetTextureScale(r, "_MainTex", new Vector4(2, 3, 9, 9));
        Assert.Equal(new Vector2(2, 3), r.SharedMaterial!.GetTextureScale("_MainTex"));
        Assert.False(r.HasPropertyBlock);

        // Missing or destroyed targets are ignored.
        CCRender.SetObjectFloatParam((SceneObject?)null, "_V", 1f);
        CCRender.SetObjectColor((Renderer?)null, "_V", Vector4.One);
        Assert.Equal(Vector4.Zero, CCRender.GetObjectVectorParam((SceneObject?)null, "_V"));
        var bare = new SceneObject("bare");
        // An object without a renderer must be passed over without an exception.
        CCRender.SetGOColor(bare, Vector4.One);
        // The C# references go and r outlive the destroyed engine objects, so the calls below
        // exercise the destroyed state and not null.
        EngineObject.DestroyImmediate(go);
        CCRender.SetObjectFloatParam(r, "_V", 1f);
        CCRender.SetObjectVectorParam(go, "_V", Vector4.One);
        Assert.False(r.HasPropertyBlock); // a destroyed renderer takes no block
        CCRender.ClearBlock(r);
    }

    [Fact]
    public void Visibility_changes_the_objects_own_renderers_or_else_those_of_its_active_descendants()
    {
        var (root, own) = Quad("root");
        var (child, childRenderer) = Quad("child");
        child.Transform.SetParent(root.Transform, false);
        // An object with a renderer of its own is handled by itself; the search goes down to
        // descendants just when it has none, as with the group below.
        CCRender.SetVisibleRecursively(root, false);
        Assert.False(own.Enabled);
        Assert.True(childRenderer.Enabled); // the object had its own: the child is left alone

        var group = new SceneObject("group");
        var (a, ra) = Quad("a");
        var (b, rb) = Quad("b");
        a.Transform.SetParent(group.Transform, false);
        b.Transform.SetParent(group.Transform, false);
        b.SetActive(false);
        CCRender.SetVisibleRecursively(group, false);
        Assert.False(ra.Enabled);
        Assert.True(rb.Enabled); // inactive: not reached
        // Showing follows the same path as hiding, so it reaches a and again skips the inactive b.
        CCRender.SetVisibleRecursively(group, true);
        Assert.True(ra.Enabled);
        CCRender.SetVisibleRecursively(null, true);
    }
}
