using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The GL side of drawing a mesh with a material: pipeline state from the shader (culling, blending, depth
/// writes), material and per-draw values into the program's uniforms and texture units, then raylib's mesh
/// draw. A program that already holds a material's current values is not written again, which is what makes
/// draws sorted by material cheap. Main thread, between the window's begin and end of drawing.
/// </summary>
internal static unsafe class GpuDraw
{
    private const int MaterialMapCount = 12;
    private const int CullFront = 0, CullBack = 1; // rlgl's face names

    private static MaterialMap* _maps;
    private static int _mapsGeneration = -1;
    private static CullMode? _cull;
    private static BlendMode? _blend;
    private static bool _blendSet;
    private static bool? _zwrite;

    // Stencil compare of "_StencilComp" (0 or 8: no test; 1 never .. 7 greater-or-equal) against "_StencilRef" (or
    // "_Stencil"; 0 by default), through the GL calls the UI masks use, after a batch flush. A renderer's property
    // block overrides its material's values, so renderers sharing one material can test different values.
    private static readonly int StencilCompId = Shader.PropertyToId("_StencilComp");
    private static readonly int StencilRefId = Shader.PropertyToId("_StencilRef");
    private static readonly int StencilId = Shader.PropertyToId("_Stencil");
    private static int _stencilComp, _stencilRef;

    /// <summary>Draw calls since the counter was last reset (one per GPU mesh part drawn).</summary>
    public static int DrawCalls;

    /// <summary>Sets up the state a 3D pass starts from.</summary>
    public static void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        ResetStencil();
        Rlgl.EnableDepthTest();
        _cull = null;
        _blend = null;
        _blendSet = false;
        _zwrite = null;
    }

    /// <summary>Puts back what raylib's 2D drawing expects.</summary>
    public static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        SetStencil(0, 0);
        if (_blendSet) Raylib.EndBlendMode();
        _blendSet = false;
        // Ending a blend mode sets the function only; an opaque shader switched blending off altogether.
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws one submesh; false when nothing could be drawn (no GPU copy, no program).</summary>
    public static bool Draw(Mesh mesh, int submesh, Material material, in Matrix4x4 world, PropertyBlock? block)
    {
        if (!mesh.Gpu.Ensure()) return false;
        int parts = mesh.Gpu.PartsOf(submesh);
        if (parts == 0) return false;
        var shader = material.Shader;
        var variant = shader.GetVariant(material.KeywordMask);
        if (variant is null) return false;
        ApplyState(shader);
        ApplyStencil(material, block);
        var maps = Maps();
        if (block is not null || !ReferenceEquals(variant.Holding, material) || variant.HoldingVersion != material.Version
            || variant.HoldingGlobals != Shader.Globals.Version)
        {
            ResetMaps(maps);
            // A program keeps its uniforms between draws: what the last material or property block set and this
            // draw does not set goes back to zero first, so one renderer's overrides never reach the next.
            ZeroWritten(variant);
            Apply(variant, Shader.Globals, maps, null);
            Apply(variant, material.Values, maps, variant.Written);
            if (block is not null) Apply(variant, block.Values, maps, variant.Written);
            variant.Holding = block is null ? material : null;
            variant.HoldingVersion = material.Version;
            variant.HoldingGlobals = Shader.Globals.Version;
            variant.SaveMaps(maps);
        }
        else variant.LoadMaps(maps);
        var rm = new Raylib_cs.Material { Shader = variant.Program, Maps = maps };
        var m = Matrix4x4.Transpose(world); // raylib's matrices are column-vector
        for (int i = 0; i < parts; i++)
        {
            Raylib.DrawMesh(mesh.Gpu.Part(submesh, i), rm, m);
            DrawCalls++;
        }
        return true;
    }

    private static void ApplyState(Shader shader)
    {
        if (_cull != shader.Cull)
        {
            _cull = shader.Cull;
            // Our faces are clockwise on screen, which GL calls back faces: cull its front to drop ours.
            switch (shader.Cull)
            {
                case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
                case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); break;
                case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullBack); break;
            }
        }
        if (!_blendSet || _blend != shader.Blend)
        {
            if (_blendSet) Raylib.EndBlendMode();
            _blend = shader.Blend;
            _blendSet = true;
            // raylib sets the blend function only when the mode changes, and never turns blending back on after an
            // opaque shader switched it off: do both here.
            if (shader.Blend is { } b) { Rlgl.EnableColorBlend(); Raylib.BeginBlendMode(b); }
            else Rlgl.DisableColorBlend();
        }
        if (_zwrite != shader.ZWrite)
        {
            _zwrite = shader.ZWrite;
            if (shader.ZWrite) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
        }
    }

    private static void ApplyStencil(Material material, PropertyBlock? block)
    {
        var (comp, reference) = StencilOf(material.Values, block?.Values);
        SetStencil(comp, reference);
    }

    /// <summary>The stencil comparison (0: no test) and reference a draw uses: the block's values over the material's.</summary>
    internal static (int Comp, int Ref) StencilOf(ShaderValues material, ShaderValues? block)
    {
        int comp = (int)ValueOf(StencilCompId, material, block);
        if (comp <= 0 || comp >= 8) return (0, 0);
        float reference = block is not null && (block.Has(StencilRefId) || block.Has(StencilId))
            ? ValueOf(block.Has(StencilRefId) ? StencilRefId : StencilId, block, null)
            : ValueOf(material.Has(StencilRefId) ? StencilRefId : StencilId, material, null);
        return (comp, (int)reference);
    }

    private static float ValueOf(int id, ShaderValues material, ShaderValues? block)
    {
        if (block is not null && block.TryGet(id, out _, out var b, out _)) return b.X;
        return material.TryGet(id, out _, out var v, out _) ? v.X : 0f;
    }

    private static void SetStencil(int comp, int reference)
    {
        if (comp == _stencilComp && reference == _stencilRef) return;
        if (!GLStencil.Available) return;
        Rlgl.DrawRenderBatchActive();
        GLStencil.Apply(comp == 0
            ? UIStencilState.Off
            : new UIStencilState(reference, UIStencilOp.Keep, (UICompareFunction)comp, 255, 0, UIColorWriteMask.All));
        _stencilComp = comp;
        _stencilRef = reference;
    }

    /// <summary>Turns the test off whatever was set since (the UI's masks set the same GL state).</summary>
    private static void ResetStencil()
    {
        _stencilComp = -1;
        SetStencil(0, 0);
    }

    private static MaterialMap* Maps()
    {
        if (_maps == null || _mapsGeneration != UIDraw.Generation)
        {
            if (_maps == null) _maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(sizeof(MaterialMap) * MaterialMapCount));
            _mapsGeneration = UIDraw.Generation;
        }
        return _maps;
    }

    private static void ResetMaps(MaterialMap* maps)
    {
        for (int i = 0; i < MaterialMapCount; i++) maps[i] = default;
        maps[0].Texture = WhiteTexture();
    }

    internal static Raylib_cs.Texture2D WhiteTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static void ZeroWritten(ShaderVariant v)
    {
        var written = v.Written;
        var program = v.Program;
        var zero = Vector4.Zero;
        int izero = 0;
        for (int i = 0; i < written.Count; i++)
        {
            var (loc, kind) = written[i];
            switch (kind)
            {
                case ShaderValueKind.Float: Raylib.SetShaderValue(program, loc, &zero.X, ShaderUniformDataType.Float); break;
                case ShaderValueKind.Int: Raylib.SetShaderValue(program, loc, &izero, ShaderUniformDataType.Int); break;
                case ShaderValueKind.Matrix: Raylib.SetShaderValueMatrix(program, loc, default); break;
                default: Raylib.SetShaderValue(program, loc, &zero, ShaderUniformDataType.Vec4); break;
            }
        }
        written.Clear();
    }

    private static void Apply(ShaderVariant v, ShaderValues values, MaterialMap* maps, List<(int, ShaderValueKind)>? written)
    {
        var program = v.Program;
        for (int i = 0; i < values.Count; i++)
        {
            ref readonly var e = ref values[i];
            if (e.Kind == ShaderValueKind.Texture)
            {
                int unit = v.TextureUnit(e.Id);
                if (unit < 0) continue;
                maps[unit].Texture = GpuTexture(e.Texture, unit == 0);
                continue;
            }
            int loc = v.Location(e.Id);
            if (loc < 0) continue;
            written?.Add((loc, e.Kind));
            var value = e.Value;
            switch (e.Kind)
            {
                case ShaderValueKind.VectorArray:
                    if (e.ItemCount > 0)
                        fixed (Vector4* items = e.Items) Raylib.SetShaderValueV(program, loc, items, ShaderUniformDataType.Vec4, e.ItemCount);
                    break;
                case ShaderValueKind.Matrix:
                    var r = e.Items!;
                    // Rows of a row-vector matrix; GLSL multiplies column vectors, so it takes the transpose.
                    Raylib.SetShaderValueMatrix(program, loc, Matrix4x4.Transpose(new Matrix4x4(
                        r[0].X, r[0].Y, r[0].Z, r[0].W, r[1].X, r[1].Y, r[1].Z, r[1].W,
                        r[2].X, r[2].Y, r[2].Z, r[2].W, r[3].X, r[3].Y, r[3].Z, r[3].W)));
                    break;
                case ShaderValueKind.Float: Raylib.SetShaderValue(program, loc, &value.X, ShaderUniformDataType.Float); break;
                case ShaderValueKind.Int:
                    int iv = (int)value.X;
                    Raylib.SetShaderValue(program, loc, &iv, ShaderUniformDataType.Int);
                    break;
                default: Raylib.SetShaderValue(program, loc, &value, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    private static Raylib_cs.Texture2D GpuTexture(EngineObject? texture, bool whiteWhenMissing)
    {
        switch (texture)
        {
            case Texture2D t when !t.IsDestroyed && t.TryGetGpuTexture(out var gpu): return gpu;
            case RenderTexture r when !r.IsDestroyed && r.TryGetColorTexture(out var rt): return rt;
        }
        return whiteWhenMissing ? WhiteTexture() : default;
    }

    // ---- clears -----------------------------------------------------------------------------------

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void GlClearWindows(uint mask);

    private static bool _depthClearMissing;

    public static void Clear(bool color, bool depth, Vector4 background)
    {
        Rlgl.DrawRenderBatchActive();
        if (color)
        {
            var c = Color32.FromVector(background);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers(); // colour and depth
            if (GLStencil.Available) GLStencil.Clear(); // stencil compares start from 0 each frame
            return;
        }
        if (!depth || _depthClearMissing) return;
        try
        {
            // rlgl clears colour and depth together only; an overlay keeps the colour below it.
            const uint depthBufferBit = 0x100;
            if (OperatingSystem.IsWindows()) GlClearWindows(depthBufferBit);
            else GlClearLinux(depthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthClearMissing = true;
            EngineLog.Warning("depth-only clears are not available; overlay cameras draw over the depth below them");
        }
    }
}
