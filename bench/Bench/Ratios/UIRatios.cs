/*
 * Lays out one grid of panels twice, as engine UI objects and as a plain list of rectangles and
 * labels, and times whole frames of each. The raw side draws the list in two orders, grouped by
 * texture and panel by panel, each measured against the engine in its own run. Positions, sizes,
 * colours and texts are written separately for both sides, so a change to one must be made to the
 * other.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = Engine.Transform;
using Texture2D = Engine.Texture2D;

namespace Bench.Ratios;

/// <summary>
/// A frame of UI panels (a box, an image and a label each; eight different image textures) drawn by the UI
/// renderer against raw raylib drawing the same elements: grouped by texture (all boxes, then the images texture by
/// texture, then all labels) and one by one in panel order. Each side is a whole frame (clear, draw, present) in the
/// same window; rounds alternate.
/// </summary>
public static class UIRatios
{
    /// <summary>
    /// 80 panels fit the window: the last one ends at x = 10 + 7 * 158 + 150 = 1266 and y = 10 + 9
    /// * 70 + 62 = 702.
    /// </summary>
    private const int W = 1280, H = 720, Columns = 8, Rows = 10;

    public static IReadOnlyList<RatioRow> Panels(int rounds)
    {
        // Declared before the window so that it is disposed after it: the window needs its display
        // until it closes.
        using var display = VirtualDisplay.Ensure(W, H);
        using var window = new GameWindow(W, H, "ui ratio") { ShowFrameCounter = false };
        window.Open();
        // Unpaced: each frame costs what its drawing costs.
        Raylib.SetTargetFPS(0);
        Screen.Width = W;
        Screen.Height = H;
        RectTransform.RootSize = new Vector2(W, H);
        var font = FontAsset.Default ?? throw new InvalidOperationException("no default font");

        var textures = new Texture2D[8];
        var gpu = new Raylib_cs.Texture2D[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            var px = new byte[32 * 32 * 4];
            // RGBA, four bytes a pixel. Red wraps at i = 7 (280 becomes 24), but green falls from
            // 255 to 45 in steps of 30 and keeps the eight textures distinct.
            for (int k = 0; k < px.Length; k += 4) { px[k] = (byte)(40 * i); px[k + 1] = (byte)(255 - 30 * i); px[k + 2] = 128; px[k + 3] = 255; }
            textures[i] = new Texture2D("tex" + i, 32, 32, px);
            textures[i].TryGetGpuTexture(out gpu[i]);
        }

        var canvasObject = SceneObject.CreateRect("ratio canvas");
        canvasObject.AddComponent<UICanvas>();
        var panels = new List<(Rectangle box, Rectangle image, int texture, Vector2 label, string text)>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float x = 10 + c * 158, y = 10 + r * 70;
                // Taken before the panel is added, so it is the panel's index, row by row. With 8
                // columns and 8 textures, n % 8 equals the column: each column shares one texture.
                int n = panels.Count;
                var box = Rect(canvasObject.Transform, x, y, 150, 62).SceneObject.AddComponent<UIImage>();
                box.Color = new Vector4(0.1f, 0.2f, 0.35f, 1f);
                var image = Rect(canvasObject.Transform, x + 4, y + 4, 40, 40).SceneObject.AddComponent<UIImage>();
                image.Sprite = UISprite.FromTexture(textures[n % textures.Length]);
                var label = Rect(canvasObject.Transform, x + 50, y + 8, 96, 30).SceneObject.AddComponent<UIText>();
                label.Text = "Item " + n;
                label.FontSize = 20;
                label.RaycastTarget = false;
                panels.Add((new Rectangle(x, y, 150, 62), new Rectangle(x + 4, y + 4, 40, 40), n % textures.Length, new Vector2(x + 50, y + 8), "Item " + n));
            }

        // Null and 0 load raylib's default set of printable ASCII, enough for labels such as "Item
        // 12".
        var rawFont = Raylib.LoadFontEx(FontAsset.DefaultFontPath, FontAsset.DefaultBaseSize, null, 0);
        Raylib.SetTextureFilter(rawFont.Texture, TextureFilter.Bilinear);
        // The engine box's colour in bytes: 0.1, 0.2 and 0.35 times 255 round to 26, 51 and 89.
        var boxColor = new Color(26, 51, 89, 255);
        var src = new Rectangle(0, 0, 32, 32);

        void Ours()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            UIRenderer.Draw();
            Raylib.EndDrawing();
        }

        // Reordering leaves the picture unchanged because panels never overlap: they are 8 pixels
        // apart both ways (158 - 150 and 70 - 62), and each box is still drawn before its own
        // image and label.
        void Grouped()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var p in panels) Raylib.DrawRectangleRec(p.box, boxColor);
            for (int t = 0; t < gpu.Length; t++)
                foreach (var p in panels)
                    if (p.texture == t) Raylib.DrawTexturePro(gpu[t], src, p.image, Vector2.Zero, 0, Color.White);
            foreach (var p in panels) Raylib.DrawTextEx(rawFont, p.text, p.label, 20, 0, Color.White);
            Raylib.EndDrawing();
        }

        // Box, image and label use different textures, and raylib starts a new draw call when the
        // texture changes, so this order gives it little to batch.
        void OneByOne()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var p in panels)
            {
                Raylib.DrawRectangleRec(p.box, boxColor);
                Raylib.DrawTexturePro(gpu[p.texture], src, p.image, Vector2.Zero, 0, Color.White);
                Raylib.DrawTextEx(rawFont, p.text, p.label, 20, 0, Color.White);
            }
            Raylib.EndDrawing();
        }

        const int frames = 20;
        // One timed round is 20 frames, which evens out single-frame noise. The rows divide by the
        // same count: 0.1 s a round is 0.1 * 1e3 / 20 = 5 ms a frame.
        void Many(Action frame) { for (int i = 0; i < frames; i++) frame(); }
        // Draws once so that the renderer's counters below describe a real frame.
        Ours();
        Console.WriteLine($"UI frame: {UIRenderer.LastDrawnCount} graphics, {UIRenderer.LastTextureChanges} texture changes");
        var (ours, grouped) = RatioRunner.MedianSeconds(() => Many(Ours), () => Many(Grouped), rounds);
        // The engine is timed again rather than reusing the first figure, so each ratio compares
        // medians from the same alternating rounds.
        var (ours2, oneByOne) = RatioRunner.MedianSeconds(() => Many(Ours), () => Many(OneByOne), rounds);
        // Must come before the window is disposed, as freeing the font's texture needs the live
        // graphics context.
        Raylib.UnloadFont(rawFont);
        EngineObject.DestroyImmediate(canvasObject);
        string what = $"UI frame of {panels.Count} panels (box, image, label)";
        return new[]
        {
            new RatioRow(what, "raw raylib, same elements grouped by texture", ours * 1e3 / frames, grouped * 1e3 / frames, "ms/frame"),
            new RatioRow(what, "raw raylib, same elements one by one", ours2 * 1e3 / frames, oneByOne * 1e3 / frames, "ms/frame"),
        };
    }

    /// <summary>
    /// Places a rectangle by its top left corner with y growing downwards, as raylib does. Anchor
    /// and pivot sit at the parent's top left, and y is negated because UI coordinates grow
    /// upwards: (168, 80) becomes (168, -80).
    /// </summary>
    private static RectTransform Rect(Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateRect("e", parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }
}
