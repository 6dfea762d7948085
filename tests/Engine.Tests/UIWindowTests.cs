/*
 * Draws UI trees in a real window and checks single pixels or pixel counts of a screenshot, which
 * covers the path from components to the screen. Each test asks the fixture for a display, builds
 * a canvas, runs three frames with the screenshot on the third, closes the window, and only then
 * loads the picture from its file. Layout units equal screenshot pixels because the window and the
 * UI root share one size. UIRenderer is static, so its counts and its stencil copy are read after
 * the window has gone.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>The UI drawn in a real window (under Xvfb when there is no display), checked on a screenshot.</summary>
[Collection("Window")]
public sealed class UIWindowTests : UITest
{
    /// <summary>
    /// Given to the base class and to the windows alike; if they differed, the sampled points would
    /// miss their shapes.
    /// </summary>
    private const int W = 640, H = 360;
    private readonly DisplayFixture _display;

    public UIWindowTests(DisplayFixture display) : base(W, H) => _display = display;

    [Fact]
    public void A_canvas_with_a_half_filled_bar_texts_and_a_button_is_drawn()
    {
        _display.RequireDisplay();
        // Called for its assertion: a missing font fails here with a clear message, not later as
        // missing pixels.
        DefaultFont();
        var shot = Path.Combine(Dir, "shots", "ui.png");

        var canvas = NewCanvas("canvas");
        var bar = Add<UIImage>(TopLeft("bar", canvas.Transform, 20, 20, 200, 30));
        bar.Color = new Vector4(1, 0, 0, 1);
        bar.Type = UIImageType.Filled;
        // Half of 200 pixels from x = 20 ends at 120; the points at 115 and 125 lie on either
        // side.
        bar.FillAmount = 0.5f;

        var title = Add<UIText>(TopLeft("title", canvas.Transform, 20, 80, 300, 60));
        title.FontSize = 40;
        title.Text = "Hello <color=#00ff00>GG</color>";

        var buttonRt = TopLeft("button", canvas.Transform, 400, 40, 160, 60);
        var buttonImage = Add<UIImage>(buttonRt);
        buttonImage.Color = new Vector4(0, 0, 1, 1);
        Add<UIButton>(buttonRt);
        var labelRt = SceneObject.CreateRect("label", buttonRt).RectTransform!;
        // Anchors at the parent's corners and no size of its own make the label fill the button,
        // whose 160 x 60 it is centred in.
        labelRt.AnchorMin = Vector2.Zero;
        labelRt.AnchorMax = Vector2.One;
        labelRt.SizeDelta = Vector2.Zero;
        var label = Add<UIText>(labelRt);
        label.Text = "OK";
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Vector4(1, 1, 1, 1);

        var grey = Add<UIImage>(TopLeft("grey", canvas.Transform, 20, 200, 60, 60));
        // Red in the component's colour, so a grey pixel can come only from the material.
        grey.Color = new Vector4(1, 0, 0, 1);
        grey.Material = UIMaterial.Gray;

        // A 2x1 texture: blue on the left, yellow on the right.
        var texture = new Texture2D("two", 2, 1, new byte[] { 0, 0, 255, 255, 255, 255, 0, 255 });
        var sprite = Add<UIImage>(TopLeft("sprite", canvas.Transform, 120, 200, 80, 40));
        sprite.Sprite = UISprite.FromTexture(texture);

        // Hidden things draw nothing.
        var hidden = Add<UIImage>(TopLeft("hidden", canvas.Transform, 300, 200, 60, 60));
        hidden.Color = new Vector4(1, 0, 1, 1);
        hidden.SceneObject.SetActive(false);

        var clear = DrawUIShot(shot, W, H, "ui window test");
        // Bar, title, button image, label, grey and sprite; the button component draws nothing
        // itself and the inactive image is left out.
        Assert.Equal(6, UIRenderer.LastDrawnCount);
        Assert.Empty(Errors);

        var image = Raylib.LoadImage(shot);
        // The image lives in native memory, so it is freed even when an assertion throws.
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            Assert.True(Near(At(30, 35), 255, 0, 0), "the bar's filled half is red: " + Describe(At(30, 35)));
            Assert.True(Near(At(115, 35), 255, 0, 0), "the fill reaches the middle: " + Describe(At(115, 35)));
            Assert.True(Near(At(125, 35), clear.R, clear.G, clear.B), "the empty half shows the background: " + Describe(At(125, 35)));
            Assert.True(Near(At(210, 35), clear.R, clear.G, clear.B));

            // Glyph shapes depend on the font, so pixels are counted over the title's whole box
            // instead of being sampled at one place. The limits keep strongly blended edge pixels
            // out of the count.
            int white = 0, green = 0;
            for (int y = 80; y < 140; y++)
                for (int x = 20; x < 320; x++)
                {
                    var c = At(x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                    if (c.G > 200 && c.R < 60 && c.B < 60) green++;
                }
            Assert.True(white > 150, $"the title's plain part is drawn in white ({white} pixels)");
            Assert.True(green > 100, $"the tagged part is drawn in green ({green} pixels)");

            Assert.True(Near(At(405, 45), 0, 0, 255), "the button's corner is blue: " + Describe(At(405, 45)));
            // Red is enough to tell the label: the button under it is pure blue.
            int labelPixels = 0;
            for (int y = 40; y < 100; y++)
                for (int x = 400; x < 560; x++)
                    if (At(x, y).R > 200) labelPixels++;
            Assert.True(labelPixels > 100, $"the label is drawn over the button ({labelPixels} pixels)");

            var g = At(50, 230);
            // Equal channels would also hold for black and white, so the brightness has limits
            // too.
            Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2 && g.R > 50 && g.R < 110, "the grey material turns red to grey: " + Describe(g));

            // Both points are far from the middle at x = 160, where the two colours may blend.
            Assert.True(Near(At(130, 220), 0, 0, 255), "the sprite's left half is blue: " + Describe(At(130, 220)));
            Assert.True(Near(At(190, 220), 255, 255, 0), "the sprite's right half is yellow: " + Describe(At(190, 220)));

            Assert.True(Near(At(330, 230), clear.R, clear.G, clear.B), "the inactive image is not drawn: " + Describe(At(330, 230)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Recolours the vertices of the mesh it is given and leaves their positions alone.
    /// </summary>
    private sealed class PaintBlue : UIBaseMeshEffect
    {
        public override void ModifyMesh(UIVertexHelper vh)
        {
            var v = UIVertex.simpleVert;
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                // The vertex is read out, changed and written back; without SetUIVertex the mesh
                // would keep its colour.
                vh.PopulateUIVertex(ref v, i);
                v.color = new Color32(0, 0, 255, 255);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Sliced_images_and_modified_meshes_are_drawn_from_their_meshes()
    {
        _display.RequireDisplay();
        var shot = Path.Combine(Dir, "shots", "mesh.png");
        // 30x30: a red frame 10 pixels wide around a green middle.
        var px = new byte[30 * 30 * 4];
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
            {
                bool frame = x < 10 || x >= 20 || y < 10 || y >= 20;
                // Four bytes a pixel, row by row: (10, 10) starts at (10 * 30 + 10) * 4 = 1240.
                // The blue byte keeps its initial 0, but alpha must be set or the pixel would be
                // transparent.
                int o = (y * 30 + x) * 4;
                px[o] = (byte)(frame ? 255 : 0);
                px[o + 1] = (byte)(frame ? 0 : 255);
                px[o + 3] = 255;
            }
        var tex = new Texture2D("frame", 30, 30, px);
        var canvas = NewCanvas("canvas");
        var sliced = Add<UIImage>(TopLeft("sliced", canvas.Transform, 20, 20, 300, 90));
        // The border of 10 on each side matches the red frame, so the corners and edges stay red
        // while the green middle takes up the rest of the 300 x 90 box.
        sliced.Sprite = new UISprite("frame", tex, new UIRect(0, 0, 30, 30), 100f, border: new Vector4(10, 10, 10, 10));
        sliced.Type = UIImageType.Sliced;
        var hollow = Add<UIImage>(TopLeft("hollow", canvas.Transform, 20, 140, 300, 90));
        hollow.Sprite = sliced.Sprite;
        hollow.Type = UIImageType.Sliced;
        hollow.FillCenter = false;
        var painted = TopLeft("painted", canvas.Transform, 400, 20, 100, 100);
        Add<UIImage>(painted);
        Add<PaintBlue>(painted);

        var clear = DrawUIShot(shot, W, H, "ui mesh test");
        Assert.Empty(Errors);
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            // The boxes begin at x = 20 and end at 320, so 24 and 315 lie in the side borders and
            // 170 is the centre.
            Assert.True(Near(At(24, 65), 255, 0, 0), "the left border keeps its width: " + Describe(At(24, 65)));
            Assert.True(Near(At(170, 65), 0, 255, 0), "the middle is stretched: " + Describe(At(170, 65)));
            Assert.True(Near(At(315, 65), 255, 0, 0), "the right border: " + Describe(At(315, 65)));
            Assert.True(Near(At(170, 24), 255, 0, 0), "the top border: " + Describe(At(170, 24)));
            Assert.True(Near(At(170, 185), clear.R, clear.G, clear.B), "without its centre the middle shows the background: " + Describe(At(170, 185)));
            Assert.True(Near(At(24, 185), 255, 0, 0), "the hollow frame still has its border: " + Describe(At(24, 185)));
            Assert.True(Near(At(450, 70), 0, 0, 255), "the modifier's colour is drawn: " + Describe(At(450, 70)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_graphic_and_takes_its_bit_out_after_them()
    {
        _display.RequireDisplay();
        var shot = Path.Combine(Dir, "shots", "mask.png");
        var canvas = NewCanvas("canvas");
        var maskRt = TopLeft("mask", canvas.Transform, 100, 100, 100, 100);
        var maskGraphic = Add<UIImage>(maskRt);
        maskGraphic.Color = new Vector4(0, 0, 1, 1);
        var mask = Add<UIMask>(maskRt);
        // The blue graphic still gives the mask its shape but is not painted itself.
        mask.ShowMaskGraphic = false;
        // Covers (50, 50) to (250, 250), while the mask covers (100, 100) to (200, 200).
        var child = Add<UIImage>(TopLeft("child", maskRt, -50, -50, 200, 200)); // larger than the mask
        child.Color = new Vector4(0, 1, 0, 1);
        // A sibling that comes after the mask; it would be clipped too if the mask's bit test
        // stayed on.
        var after = Add<UIImage>(TopLeft("after", canvas.Transform, 250, 100, 50, 50));
        after.Color = new Vector4(1, 0, 0, 1);

        Color clear;
        // Runs the frames itself, since DrawUIShot has no place to ask for the stencil in the
        // frame of the screenshot.
        using (var window = new GameWindow(W, H, "ui mask test"))
        {
            window.ShowFrameCounter = false;
            window.Open();
            clear = window.ClearColor;
            UIRenderer.Attach(window);
            try
            {
                for (int frame = 1; frame <= 3; frame++)
                {
                    if (frame == 3)
                    {
                        window.RequestScreenshot(shot);
                        // Asked for before the frame runs, so the copy and the screenshot show the
                        // same frame.
                        UIRenderer.RequestStencilReadback(new UIRect(0, 0, W, H));
                    }
                    window.RunFrame(Driver);
                }
            }
            finally
            {
                // Detached while the window is still open; the using block closes it afterwards.
                UIRenderer.Detach(window);
            }
        }
        Assert.Empty(Errors);
        Assert.True(UIRenderer.StencilBits >= 8, $"the window has stencil bits ({UIRenderer.StencilBits})");
        var stencil = UIRenderer.LastStencil!;
        Assert.Equal(W * H, stencil.Length);
        Assert.Equal(0, stencil[150 * W + 150]); // the mask's bit is out again after its children
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            Assert.True(Near(At(150, 150), 0, 255, 0), "inside the mask the child shows: " + Describe(At(150, 150)));
            Assert.True(Near(At(105, 105), 0, 255, 0), "the hidden mask graphic leaves the child on top: " + Describe(At(105, 105)));
            // x = 80 and x = 220 are inside the child but outside the mask, so the background here
            // proves the clipping.
            Assert.True(Near(At(80, 150), clear.R, clear.G, clear.B), "outside the mask the child is clipped: " + Describe(At(80, 150)));
            Assert.True(Near(At(220, 150), clear.R, clear.G, clear.B), "right of the mask too: " + Describe(At(220, 150)));
            Assert.True(Near(At(270, 120), 255, 0, 0), "a graphic after the mask is not clipped: " + Describe(At(270, 120)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Rectangles_images_and_labels_share_one_texture_and_keep_their_draw_order()
    {
        _display.RequireDisplay();
        DefaultFont();
        var shot = Path.Combine(Dir, "shots", "batch.png");
        var canvas = NewCanvas("canvas");
        // Three panels, each a plain box, an image over it, a label and a small box drawn last over the image.
        var red = new Texture2D("red", 4, 4, Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 16).SelectMany(b => b).ToArray());
        // The panels start at x = 20, 220 and 420. Each goes from plain colour to image to text to
        // plain colour, so grouping the draws by kind would spoil the overlaps.
        for (int i = 0; i < 3; i++)
        {
            int x = 20 + i * 200;
            var box = Add<UIImage>(TopLeft("box" + i, canvas.Transform, x, 20, 180, 120));
            box.Color = new Vector4(0, 0, 1, 1);
            var image = Add<UIImage>(TopLeft("image" + i, canvas.Transform, x + 10, 30, 100, 60));
            image.Sprite = UISprite.FromTexture(red);
            var label = Add<UIText>(TopLeft("label" + i, canvas.Transform, x, 100, 180, 40));
            label.Text = "Panel " + i;
            label.FontSize = 24;
            var top = Add<UIImage>(TopLeft("top" + i, canvas.Transform, x + 40, 40, 20, 20));
            top.Color = new Vector4(0, 1, 0, 1);
        }
        // Larger than the shared atlas takes: drawn from its own texture, after everything else.
        var big = new Texture2D("big", UIAtlas.MaxTextureSide + 1, 2, Enumerable.Repeat(new byte[] { 255, 255, 0, 255 }, (UIAtlas.MaxTextureSide + 1) * 2).SelectMany(b => b).ToArray());
        var wide = Add<UIImage>(TopLeft("wide", canvas.Transform, 20, 200, 300, 40));
        wide.Sprite = UISprite.FromTexture(big);

        DrawUIShot(shot, W, H, "ui batch test");
        // Three panels of four graphics and the wide image: 3 * 4 + 1 = 13.
        Assert.Equal(13, UIRenderer.LastDrawnCount);
        // Everything but the wide image comes from the shared atlas: one change, to the wide image's texture.
        Assert.Equal(1, UIRenderer.LastTextureChanges);
        Assert.Empty(Errors);

        var shotImage = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(shotImage, x, y);
            for (int i = 0; i < 3; i++)
            {
                int x = 20 + i * 200;
                // The three points lie in the box only, in the image below the small box, and in
                // the small box, which spans x + 40 to x + 60.
                Assert.True(Near(At(x + 5, 25), 0, 0, 255), $"panel {i}: the box shows around the image: " + Describe(At(x + 5, 25)));
                Assert.True(Near(At(x + 20, 70), 255, 0, 0), $"panel {i}: the image covers the box: " + Describe(At(x + 20, 70)));
                Assert.True(Near(At(x + 50, 50), 0, 255, 0), $"panel {i}: the last box covers the image: " + Describe(At(x + 50, 50)));
                // The box behind the label is blue, so white pixels can come only from the
                // letters.
                int white = 0;
                for (int y = 100; y < 140; y++)
                    for (int px = x; px < x + 180; px++)
                        if (At(px, y) is { R: > 200, G: > 200, B: > 200 }) white++;
                Assert.True(white > 50, $"panel {i}: the label is drawn ({white} white pixels)");
            }
            Assert.True(Near(At(100, 220), 255, 255, 0), "the wide image is drawn from its own texture: " + Describe(At(100, 220)));
        }
        finally
        {
            Raylib.UnloadImage(shotImage);
        }
    }
}
