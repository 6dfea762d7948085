/*
 * Tests the HUD atlas builder from JSON description to finished files, reading the output back
 * through the game's own registry, animation, texture and glyph classes. Separate tests cover
 * refusal of bad descriptions, the packing of rectangles, and sprite and glyph positions checked
 * against actual pixels. The last test rebuilds the sample from its description and compares it
 * with the committed files, so a change in the builder's output also requires regenerating them.
 */
using BundleBuilder.Hud;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Tools;

/// <summary>The HUD atlas command: descriptions checked, pictures packed without overlap, a registry the game reads, the committed sample current.</summary>
public sealed class HudAtlasBuilderTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the result does not depend on the current directory. It throws if the drive's root is
    /// reached without a match.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Each case pairs a description with a fragment its error message must contain, matched by
    /// case. The last one shows that a misspelt top-level key is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "atlases": [ { "sprites": [] } ] }""", "without a name")]
    [InlineData("""{ "atlases": [ { "name": "a", "sprites": [ { "name": "x", "size": [300, 4] } ] } ] }""", "fits")]
    [InlineData("""{ "atlases": [ { "name": "a", "sprites": [ { "name": "x" }, { "name": "x" } ] } ] }""", "repeated")]
    [InlineData("""{ "atlases": [ { "name": "a", "sprites": [ { "name": "x", "shape": "frame", "border": 8 } ] } ] }""", "no middle")]
    [InlineData("""{ "gifs": [ { "id": 1, "frames": [ { "sprite": "nope", "time": 1 } ] } ] }""", "no sprite")]
    [InlineData("""{ "fonts": [ { "index": 0, "size": 2, "chars": "a" } ] }""", "size 6 to 128")]
    [InlineData("""{ "atlas": [] }""", "atlas")]
    public void Broken_descriptions_are_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => HudAtlasDescription.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Packed_pictures_stay_inside_the_atlas_and_never_overlap()
    {
        // The fixed seed repeats the same sizes on each run, so a failure can be reproduced. Next
        // excludes its upper bound, so sides run from 1 to 39.
        var rng = new Random(7);
        var sizes = Enumerable.Range(0, 60).Select(_ => (rng.Next(1, 40), rng.Next(1, 40))).ToList();
        var at = ShelfPacker.Pack(sizes, 128, out int height);
        // A power of two has a single bit set, so clearing the lowest one leaves zero: 128 & 127
        // is 0, while 96 & 95 is 64.
        Assert.True((height & (height - 1)) == 0, "the height is a power of two");
        for (int i = 0; i < sizes.Count; i++)
        {
            // Both bounds are inclusive. The largest allowed x leaves exactly one gap between the
            // picture's right side and the atlas edge at 128.
            Assert.InRange(at[i].x, ShelfPacker.Gap, 128 - sizes[i].Item1 - ShelfPacker.Gap);
            Assert.InRange(at[i].y, ShelfPacker.Gap, height - sizes[i].Item2 - ShelfPacker.Gap);
            // Starting at i + 1 visits each pair once, which is enough because the test below is
            // symmetric.
            for (int j = i + 1; j < sizes.Count; j++)
            {
                // Two pictures are apart when one ends, gap included, before the other starts on
                // either axis. Touching the limit exactly is allowed, hence <= and not <.
                bool apart = at[i].x + sizes[i].Item1 + ShelfPacker.Gap <= at[j].x || at[j].x + sizes[j].Item1 + ShelfPacker.Gap <= at[i].x
                    || at[i].y + sizes[i].Item2 + ShelfPacker.Gap <= at[j].y || at[j].y + sizes[j].Item2 + ShelfPacker.Gap <= at[i].y;
                Assert.True(apart, $"pictures {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void The_registry_it_writes_names_every_sprite_at_its_pixels_in_its_atlas()
    {
        var d = HudAtlasDescription.Parse("""
            { "atlases": [
                { "name": "A", "width": 64, "sprites": [ { "name": "red", "size": [10, 6], "color": [255, 0, 0, 255] },
                                                         { "name": "box", "size": [20, 20], "shape": "frame", "border": 5 } ] },
                { "name": "B", "width": 32, "sprites": [ { "name": "dot", "size": [4, 4], "shape": "disc" } ] } ],
              "gifs": [ { "id": 9, "width": 4, "height": 4, "frames": [ { "sprite": "dot", "time": 0.5 }, { "sprite": "red", "time": 0.25 } ] } ] }
            """);
        // No font bytes are needed because this description has no fonts; the glyph test passes
        // real ones.
        var result = HudAtlasBuilder.Build(d, null);
        var files = result.Files.ToDictionary(f => f.file, f => f.bytes);
        var reg = files[HudAtlasBuilder.RegistryFile];
        var m = new CAtlasMng();
        m.Serialize(new CSerialize(SerializeType.read, reg, reg.Length));
        Assert.False(m.MakeSpriteAtlasID()); // every id was written
        // Ids follow the order of the atlases in the description and start at 1, so "dot", which
        // sits in B, must report 2.
        Assert.Equal((1, 2), (m.AtlasNameToID("A"), m.AtlasNameToID("B")));
        Assert.Equal(2, m.GetSpriteAtlasID("dot"));
        var red = result.Sprites.Single(s => s.Name == "red");
        Assert.Equal(new UIRect(red.X, red.Y, 10, 6), m.GetSprite("red")!.outer);
        // A sprite without a border has an inner rectangle equal to its outer one.
        Assert.Equal(new UIRect(red.X, red.Y, 10, 6), m.GetSprite("red")!.inner);
        var box = m.GetSprite("box")!;
        // The border is taken off every side: 20 - 2 * 5 leaves 10, starting 5 in from the corner.
        Assert.Equal(new UIRect(box.outer.X + 5, box.outer.Y + 5, 10, 10), box.inner);

        // The texture shows the sprite's colour where the registry says it is.
        var tex = Texture2D.FromPng("A", files["A.png"]);
        Assert.Equal((64, m.GetAltas("A")!.texHeight), (tex.Width, tex.Height));
        // Half of 10 by 6 is (5, 3), so this samples the middle of the red picture, away from its
        // edges.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), tex.GetPixel(red.X + 5, red.Y + 3));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), tex.GetPixel(red.X - 1, red.Y)); // the gap stays clear

        var gifs = UISpriteGifConfig.FromBytes(files[HudAtlasBuilder.GifFile]);
        var gif = Assert.Single(gifs.gifList);
        // The value 0.25 is exact in binary, so comparing floats for equality is reliable here. It
        // belongs to the second frame, which checks that times stay with their sprites.
        Assert.Equal((9, 0.25f), (gif.ID, gif.frame[1].fNextGapTime));
        // The frames keep their written order even though the two sprites live in different
        // atlases.
        Assert.Equal(new[] { "dot", "red" }, gif.frame.Select(f => f.SpriteName));
    }

    [Fact]
    public void Glyph_tables_place_each_glyph_from_the_baseline_and_point_into_its_texture()
    {
        var d = HudAtlasDescription.Parse("""{ "fonts": [ { "index": 3, "size": 32, "chars": "Hg." } ] }""");
        var files = HudAtlasBuilder.Build(d, File.ReadAllBytes(FontAsset.DefaultFontPath)).Files.ToDictionary(f => f.file, f => f.bytes);
        var tex = Texture2D.FromPng("glyphs", files["HudFont_3_glyphs.png"]);
        var json = System.Text.Json.JsonDocument.Parse(files["HudFont_3.template.json"]);
        var table = json.RootElement.GetProperty("components")[0].GetProperty("fields").GetProperty("mGlyphTable").GetString()!;
        // The size passed here repeats the 32 in the description, since the table is parsed
        // separately from it.
        var font = HudGlyphFont.Parse(table, 32, tex, new Material(Shader.Find(BuiltinShaders.Transparent)!));
        Assert.Equal(3, font.GlyphCount);
        Assert.True(font.TryGetGlyph('H', out var h));
        Assert.True(font.TryGetGlyph('g', out var g));
        Assert.True(font.TryGetGlyph('.', out var dot));
        Assert.Equal(0, h.minY);           // a capital sits on the baseline
        Assert.True(g.minY < 0);           // a descender goes below it
        Assert.True(h.maxY > 20 && h.maxY <= 32);
        // The full stop must end below half the height of the capital, which catches a glyph
        // placed from the top of the line.
        Assert.True(dot.maxY < h.maxY / 2);
        Assert.True(h.advance > h.glyphWidth / 2);
        // The middle of the H's left stem is covered in the texture (v counts upward).
        int px = (int)(h.uvBottomLeft.X * tex.Width) + 2, py = (int)((1 - (h.uvBottomLeft.Y + h.uvTopLeft.Y) / 2) * tex.Height);
        // The 2 added to x steps from the glyph's left edge into the stem. For y, the mean of the
        // bottom and top v is flipped to count rows from the top: v of 0.5 and 0.75 in a texture
        // 64 high gives (1 - 0.625) * 64 = 24. Alpha above 128 means the pixel is more than half
        // covered.
        Assert.True(tex.GetPixel(px, py).a > 128, $"no ink at ({px}, {py})");
        // A character left out of the description's list has no glyph, and the lookup reports that
        // by returning false.
        Assert.False(font.TryGetGlyph('x', out _));
    }

    [Fact]
    public void The_committed_sample_atlases_match_their_description()
    {
        var root = RepoRoot();
        var d = HudAtlasDescription.Parse(File.ReadAllText(Path.Combine(root, "content", "hud", "hudatlas.json")));
        var outDir = Path.Combine(root, "content", "bundles", "hud", "hudatlas");
        // Only files the builder produces are compared, so a leftover file in the folder goes
        // unnoticed. The byte-for-byte check relies on the builder giving identical output for
        // identical input.
        foreach (var (name, bytes) in HudAtlasBuilder.Build(d, File.ReadAllBytes(FontAsset.DefaultFontPath)).Files)
        {
            var committed = Path.Combine(outDir, name);
            Assert.True(File.Exists(committed), $"{name} is missing: run BundleBuilder hud-atlas (see content/hud/hudatlas.json)");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{name} is stale: run BundleBuilder hud-atlas (see content/hud/hudatlas.json)");
        }
    }
}
