using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws every canvas in the window: a draw hook that first hands the mouse to <see cref="UIEventSystem"/>,
/// then lays the canvases out and draws their graphics in order. Nothing is allocated per frame: the draw
/// list is reused, text layouts are cached by their texts, and graphics of one texture follow each other
/// so that raylib batches them.
/// </summary>
public static class UIRenderer
{
    /// <summary>Draw-hook order of the UI: after the scene and the HUD.</summary>
    public const int DefaultDrawOrder = 1000;

    private static readonly List<UIDrawItem> Items = new(256);
    private static readonly List<UIRendererItem> RendererItems = new(16);
    private static readonly Action Hook = DrawFrame;
    private static GameWindow? _window;

    /// <summary>Whether the hook feeds the mouse to the event system before drawing.</summary>
    public static bool ProcessMouse { get; set; } = true;

    /// <summary>Graphics drawn in the last frame.</summary>
    public static int LastDrawnCount { get; private set; }

    /// <summary>How often the last frame's UI changed texture between two draws (each change is a draw call).</summary>
    public static int LastTextureChanges { get; private set; }

    /// <summary>Stencil bits of the window the UI last drew into (0 when it has none: masks then do not clip).</summary>
    public static int StencilBits { get; private set; } = -1;

    private static UIRect? _stencilRequest;

    /// <summary>The stencil values read after the last requested frame (rows top-down), or null.</summary>
    public static byte[]? LastStencil { get; private set; }

    public static UIRect LastStencilArea { get; private set; }

    /// <summary>Reads the stencil buffer of a screen area (top-left origin) after the next UI frame.</summary>
    public static void RequestStencilReadback(UIRect area) => _stencilRequest = area;

    // Masks whose children are being drawn, innermost last: their bits come out after their last child.
    private static readonly List<(UIMask Mask, UIDrawItem Item)> OpenMasks = new(8);

    /// <summary>Draws the UI in <paramref name="window"/> from now on (once per window).</summary>
    public static void Attach(GameWindow window, int order = DefaultDrawOrder)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (ReferenceEquals(_window, window)) return;
        _window?.RemoveDrawHook(Hook);
        _window = window;
        // A new window is a new GL context: textures and shaders made for an old one are gone.
        UIDraw.NewContext();
        StencilBits = -1;
        window.AddDrawHook(order, Hook);
    }

    public static void Detach(GameWindow window)
    {
        if (!ReferenceEquals(_window, window)) return;
        window.RemoveDrawHook(Hook);
        _window = null;
    }

    /// <summary>Takes out the bits of the open masks that <paramref name="next"/> is not below (all for null).</summary>
    private static void CloseMasksOutside(Transform? next)
    {
        for (int i = OpenMasks.Count - 1; i >= 0; i--)
        {
            var (mask, item) = OpenMasks[i];
            if (next is not null && !mask.IsDestroyed && next.IsChildOf(mask.Transform) && !ReferenceEquals(next, mask.Transform)) return;
            OpenMasks.RemoveAt(i);
            if (mask.IsDestroyed || mask.UnmaskMaterial is not { } unmask) continue;
            item.Graphic.Draw(item, unmask);
        }
    }

    /// <summary>Draws the renderers placed before the graphic at <paramref name="before"/>; answers the next one left.</summary>
    private static int DrawRenderers(int next, int before)
    {
        for (; next < RendererItems.Count && RendererItems[next].Before <= before; next++)
        {
            var item = RendererItems[next];
            try { UIRendererDraw.Draw(item); }
            catch (Exception e) { EngineLog.Error($"renderer '{item.Renderer.Name}' failed to draw in the UI: {e.Message}"); }
        }
        return next;
    }

    private static void DrawFrame()
    {
        if (ProcessMouse) UIEventSystem.PollMouse();
        Draw();
    }

    /// <summary>Draws all canvases now; call between the window's begin and end of drawing.</summary>
    public static void Draw()
    {
        Items.Clear();
        RendererItems.Clear();
        UILayout.Build(Items, RendererItems);
        int nextRenderer = 0;
        int drawn = 0;
        UIDraw.BeginFrame();
        if (StencilBits < 0)
        {
            StencilBits = UIDraw.StencilBits();
            if (StencilBits == 0) EngineLog.Warning("the window has no stencil bits: UI masks do not clip");
        }
        OpenMasks.Clear();
        try
        {
            for (int i = 0; i < Items.Count; i++)
            {
                var item = Items[i];
                nextRenderer = DrawRenderers(nextRenderer, i);
                try
                {
                    CloseMasksOutside(item.Graphic.Transform);
                    item.Graphic.Draw(item, item.Graphic.GetMaterialForDraw());
                    drawn++;
                    if (item.Graphic.SceneObject.GetComponent<UIMask>() is { } mask && mask.MaskEnabled() && mask.UnmaskMaterial is not null)
                        OpenMasks.Add((mask, item));
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{item.Graphic.GetType().Name} on '{item.Graphic.Name}' failed to draw: {e}");
                }
            }
            DrawRenderers(nextRenderer, int.MaxValue);
            CloseMasksOutside(null);
            if (_stencilRequest is { } area)
            {
                _stencilRequest = null;
                LastStencil = UIDraw.ReadStencil(area);
                LastStencilArea = area;
            }
        }
        finally
        {
            OpenMasks.Clear();
            RendererItems.Clear();
            LastTextureChanges = UIDraw.EndFrame();
        }
        LastDrawnCount = drawn;
    }
}

/// <summary>The raylib calls of the UI graphics, with the grey shader and the stencil state switched only when the material changes.</summary>
internal static class UIDraw
{
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private static Raylib_cs.Shader _gray;
    private static bool _grayTried;
    private static bool _grayActive;

    /// <summary>Counts GL contexts (windows); objects uploaded under an older one upload again.</summary>
    internal static int Generation { get; private set; }

    internal static void NewContext()
    {
        Generation++;
        _gray = default;
        _grayTried = false;
        _grayActive = false;
    }

    public static Color ToColor(Vector4 c) =>
        new((byte)(c.X * 255f + 0.5f), (byte)(c.Y * 255f + 0.5f), (byte)(c.Z * 255f + 0.5f), (byte)(c.W * 255f + 0.5f));

    private static unsafe bool EnsureGray()
    {
        if (_grayTried) return _gray.Id != 0;
        _grayTried = true;
        var bytes = System.Text.Encoding.UTF8.GetBytes(GrayFragment + "\0");
        fixed (byte* fs = bytes) _gray = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (_gray.Id == 0 || _gray.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning("the grey UI shader could not be made; grey images draw in colour");
            _gray = default;
            return false;
        }
        return true;
    }

    private static UIStencilState _stencil = UIStencilState.Off;
    private static bool _stencilReady;

    internal static int StencilBits() => GLStencil.Available ? GLStencil.StencilBits() : 0;

    private static void UseStencil(in UIStencilState state)
    {
        if (!_stencilReady || state == _stencil) return;
        // Raw GL state: what is batched so far draws with the old state first.
        Rlgl.DrawRenderBatchActive();
        GLStencil.Apply(state);
        var c = state.ColorMask;
        Rlgl.ColorMask((c & UIColorWriteMask.Red) != 0, (c & UIColorWriteMask.Green) != 0, (c & UIColorWriteMask.Blue) != 0, (c & UIColorWriteMask.Alpha) != 0);
        _stencil = state;
    }

    /// <summary>Before a draw outside the UI's batch (a renderer in a canvas): the batch is flushed and the stencil test,
    /// colour mask and grey shader are off, as that draw's own state expects.</summary>
    internal static void BeginForeignDraw()
    {
        UseStencil(UIStencilState.Off);
        Rlgl.DrawRenderBatchActive();
        if (_grayActive)
        {
            Raylib.EndShaderMode();
            _grayActive = false;
        }
    }

    internal static byte[] ReadStencil(UIRect area)
    {
        int w = (int)area.Width, h = (int)area.Height;
        if (w <= 0 || h <= 0 || !_stencilReady) return Array.Empty<byte>();
        Rlgl.DrawRenderBatchActive();
        var bottomUp = GLStencil.Read((int)area.X, Raylib.GetRenderHeight() - (int)area.Y - h, w, h);
        var rows = new byte[bottomUp.Length];
        for (int y = 0; y < h; y++) Array.Copy(bottomUp, (h - 1 - y) * w, rows, y * w, w);
        return rows;
    }

    private static void Use(UIMaterial material)
    {
        UseStencil(material.Stencil);
        bool gray = material.IsGray;
        if (gray == _grayActive) return;
        if (_grayActive)
        {
            Raylib.EndShaderMode();
            _grayActive = false;
        }
        if (gray && EnsureGray())
        {
            Raylib.BeginShaderMode(_gray);
            _grayActive = true;
        }
    }

    // Plain rectangles sample the atlas's white block while the UI draws; other passes get raylib's own back.
    private static Raylib_cs.Texture2D _savedShapes;
    private static Rectangle _savedShapesRect;
    private static bool _shapesSet;
    private static uint _lastTexture;
    private static int _textureChanges;

    public static void BeginFrame()
    {
        _lastTexture = 0;
        _textureChanges = 0;
        _stencil = UIStencilState.Off;
        _stencilReady = GLStencil.Available;
        if (_stencilReady)
        {
            Rlgl.DrawRenderBatchActive();
            GLStencil.Clear();
            GLStencil.Apply(UIStencilState.Off);
        }
        if (!UIAtlas.TryGetTexture(out var atlas)) return;
        _savedShapes = Raylib.GetShapesTexture();
        _savedShapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(atlas, UIAtlas.WhiteRect);
        _shapesSet = true;
    }

    /// <summary>Ends the UI frame; answers how often the texture changed between draws.</summary>
    public static int EndFrame()
    {
        UseStencil(UIStencilState.Off);
        _stencilReady = false;
        if (_grayActive)
        {
            Raylib.EndShaderMode();
            _grayActive = false;
        }
        if (_shapesSet)
        {
            Raylib.SetShapesTexture(_savedShapes, _savedShapesRect);
            _shapesSet = false;
        }
        UIAtlas.EndFrame();
        return _textureChanges;
    }

    private static void Count(uint texture)
    {
        if (texture == _lastTexture) return;
        if (_lastTexture != 0) _textureChanges++;
        _lastTexture = texture;
    }

    public static void Rect(in UIRect r, Vector4 color, UIMaterial material)
    {
        Use(material);
        // The atlas may have been made again (grown) since the frame began.
        if (_shapesSet && UIAtlas.TryGetTexture(out var atlas) && Raylib.GetShapesTexture().Id != atlas.Id)
            Raylib.SetShapesTexture(atlas, UIAtlas.WhiteRect);
        Count(Raylib.GetShapesTexture().Id);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToColor(color));
    }

    /// <summary>The texture to draw <paramref name="t"/> from and where it lies in it: the shared atlas when it fits
    /// there, else its own GPU texture. False when neither exists (no window).</summary>
    public static bool TryTextureOf(Engine.Texture2D t, out Raylib_cs.Texture2D texture, out Vector2 offset)
    {
        if (UIAtlas.TryPlace(t, out texture, out offset)) return true;
        offset = Vector2.Zero;
        return t.TryGetGpuTexture(out texture);
    }

    public static void Texture(Raylib_cs.Texture2D texture, in UIRect src, in UIRect dst, Vector4 color, UIMaterial material)
    {
        Use(material);
        Count(texture.Id);
        Raylib.DrawTexturePro(texture, new Rectangle(src.X, src.Y, src.Width, src.Height),
            new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, ToColor(color));
    }

    public static void Texture(Raylib_cs.Texture2D texture, in Rectangle src, in Rectangle dst, Color color, UIMaterial material)
    {
        Use(material);
        Count(texture.Id);
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// Draws a graphic's mesh: its vertices sit in the graphic's own space <paramref name="local"/> (y up) and map
    /// onto the item's screen rectangle; UVs address <paramref name="texture"/> (v up), or the white block for
    /// plain colour. Triangles go into raylib's batch in its own winding.
    /// </summary>
    public static void Mesh(UIVertexHelper mesh, in UIRect local, in UIDrawItem item, Engine.Texture2D? texture, UIMaterial material)
    {
        Use(material);
        Raylib_cs.Texture2D tex;
        Vector2 at;
        float tw, th;
        if (texture is not null && TryTextureOf(texture, out tex, out at))
        {
            tw = texture.Width;
            th = texture.Height;
        }
        else
        {
            tex = Raylib.GetShapesTexture();
            var white = Raylib.GetShapesTextureRectangle();
            at = new Vector2(white.X + white.Width * 0.5f, white.Y + white.Height * 0.5f);
            tw = th = 0;
        }
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0) return;
        Count(tex.Id);
        var map = new MeshMap(local, item.ScreenRect, item.Scale, at, tw, th, 1f / tex.Width, 1f / tex.Height);
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            var a = verts[idx[t]];
            var b = verts[idx[t + 1]];
            var c = verts[idx[t + 2]];
            var pa = map.Screen(a.position);
            var pb = map.Screen(b.position);
            var pc = map.Screen(c.position);
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (cross == 0) continue;
            if (cross > 0)
            {
                (b, c) = (c, b);
                (pb, pc) = (pc, pb);
            }
            // A triangle goes in as a quad with its last corner twice, as raylib's own shapes do: the batch stays in
            // one mode, so meshes share draw calls with rectangles and glyphs of the same texture.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            map.Emit(a, pa);
            map.Emit(b, pb);
            map.Emit(c, pc);
            map.Emit(c, pc);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private readonly struct MeshMap(UIRect local, UIRect screen, Vector2 scale, Vector2 at, float tw, float th, float iw, float ih)
    {
        public Vector2 Screen(Vector3 p) => new(screen.X + (p.X - local.X) * scale.X, screen.Y + (local.YMax - p.Y) * scale.Y);

        public void Emit(in UIVertex v, Vector2 p)
        {
            Rlgl.Color4ub(v.color.R, v.color.G, v.color.B, v.color.A);
            Rlgl.TexCoord2f((at.X + v.uv0.X * tw) * iw, (at.Y + (1f - v.uv0.Y) * th) * ih);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}
