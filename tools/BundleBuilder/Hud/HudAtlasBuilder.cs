/*
 * Turns a parsed HudAtlasDescription into named byte arrays and, when run as a command, writes
 * them to a folder. Run parses the description, reads the font if one is needed and calls Build,
 * which makes everything in memory before Run writes the first file. Build paints and packs the
 * atlases first, because the registry needs the final rectangles and atlas sizes, then adds fonts,
 * gifs and the grid. The binary tables carry no field tags, so the order and width of each write
 * is the format, and a reader must follow it exactly.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;

namespace BundleBuilder.Hud;

/// <summary>
/// Makes the HUD's generated assets for one bundle folder: each atlas as a PNG with its sprites packed by
/// <see cref="ShelfPacker"/>, the registry "assets_all" (binary, version 4) naming every sprite with its pixel
/// rectangle and id, each HUD font as a glyph texture with a font template ("HudFont_N") carrying the glyph table,
/// and the sprite-gif table "hud_gifs".
/// </summary>
public static class HudAtlasBuilder
{
    public const string RegistryFile = "assets_all.bytes";
    public const string GifFile = "hud_gifs.bytes";
    public const string FontComponent = "Duvenor.Runtime.Hud.UIFont";

    /// <summary>A packed sprite: its atlas, id and rectangle in pixels (top-left origin).</summary>
    public sealed record PackedSprite(string Name, string Atlas, int Id, int X, int Y, int W, int H, int Border);

    /// <summary>
    /// Files holds bare file names in the order Run writes them; Run joins them to the bundle
    /// folder.
    /// </summary>
    public sealed record Result(IReadOnlyList<(string file, byte[] bytes)> Files, IReadOnlyList<PackedSprite> Sprites);

    /// <summary>
    /// The font bytes may be null only when the description has no fonts. Input that cannot be
    /// built, such as an unknown shape or a picture too wide for its atlas, ends in an
    /// InvalidDataException.
    /// </summary>
    public static Result Build(HudAtlasDescription d, byte[]? fontFile)
    {
        var files = new List<(string, byte[])>();
        var sprites = new List<PackedSprite>();
        var atlases = new List<(string name, int w, int h)>();
        // Ids start at 1 and run on across atlases, so inserting or moving a sprite in the
        // description renumbers those after it.
        int nextId = 1;
        foreach (var a in d.Atlases)
        {
            var sizes = a.Sprites.Select(s => (s.Size[0], s.Size[1])).ToList();
            // Pack returns positions in input order, so at[i] belongs to a.Sprites[i] although the
            // packer places the tallest first.
            var at = ShelfPacker.Pack(sizes, a.Width, out int height);
            // A new array is all zero, so the gaps between sprites stay fully transparent.
            var rgba = new byte[a.Width * height * 4];
            for (int i = 0; i < a.Sprites.Count; i++)
            {
                var s = a.Sprites[i];
                Blit(rgba, a.Width, SpritePainter.Paint(s), s.Size[0], s.Size[1], at[i].x, at[i].y);
                // A border counts only for frames, the one shape whose border Parse checks; other
                // shapes get 0, which makes their inner rectangle equal the outer one.
                sprites.Add(new PackedSprite(s.Name, a.Name, nextId++, at[i].x, at[i].y, s.Size[0], s.Size[1], s.Shape == "frame" ? s.Border : 0));
            }
            files.Add((a.Name + ".png", PngWriter.Encode(rgba, a.Width, height, CompressionLevel.Optimal)));
            atlases.Add((a.Name, a.Width, height));
        }
        files.Add((RegistryFile, Registry(sprites, atlases)));
        foreach (var f in d.Fonts)
        {
            if (fontFile is null) throw new InvalidDataException("HUD fonts need a font file");
            files.AddRange(Font(f, fontFile));
        }
        if (d.Gifs.Count > 0) files.Add((GifFile, Gifs(d.Gifs)));
        if (d.Grid is not null) files.AddRange(GridPlaneAssets.Make(d.Grid));
        return new Result(files, sprites);
    }

    /// <summary>
    /// Copies whole rows and replaces what is there, without blending. In a 256-pixel atlas, a
    /// sprite at (2, 2) starts at byte (2 * 256 + 2) * 4 = 2056.
    /// </summary>
    private static void Blit(byte[] into, int width, byte[] px, int w, int h, int x0, int y0)
    {
        for (int y = 0; y < h; y++) Buffer.BlockCopy(px, y * w * 4, into, ((y0 + y) * width + x0) * 4, w * 4);
    }

    /// <summary>
    /// The prefix is a four-byte count of UTF-8 bytes, not of characters: "é" is written as 2 and
    /// two bytes. BinaryWriter's own string overload uses a variable-length prefix, so the two
    /// cannot be interchanged.
    /// </summary>
    private static void Str(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write(b.Length);
        w.Write(b);
    }

    /// <summary>
    /// Stores edges, not a width and height; the whole-number arguments become four-byte floats
    /// here.
    /// </summary>
    private static void Rect(BinaryWriter w, float xMin, float yMin, float xMax, float yMax)
    {
        w.Write(xMin); w.Write(yMin); w.Write(xMax); w.Write(yMax);
    }

    private static byte[] Registry(List<PackedSprite> sprites, List<(string name, int w, int h)> atlases)
    {
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // The cast selects the one-byte overload; a plain 4 would take four bytes and shift
        // everything after it.
        w.Write((byte)4);
        w.Write(1); // save count
        w.Write(sprites.Count);
        foreach (var s in sprites)
        {
            Str(w, s.Name);
            Str(w, s.Name);
            Rect(w, s.X, s.Y, s.X + s.W, s.Y + s.H);
            // The inner rectangle for nine-slicing: a 24 by 24 frame at (2, 2) with border 6 gives
            // 8, 8, 20, 20.
            Rect(w, s.X + s.Border, s.Y + s.Border, s.X + s.W - s.Border, s.Y + s.H - s.Border);
            w.Write(false);
            for (int i = 0; i < 4; i++) w.Write(0f);
            Str(w, s.Atlas);
            w.Write(s.Id);
            w.Write(0); // the atlas id follows from the atlas name when read
        }
        w.Write(atlases.Count);
        for (int i = 0; i < atlases.Count; i++)
        {
            var (name, tw, th) = atlases[i];
            Str(w, name);
            Str(w, name);
            Str(w, name + ".png");
            w.Write(0); // pixel rectangles
            w.Write(1);
            w.Write(tw);
            w.Write(th);
            // Numbered from 1 in the order of the description's atlases.
            w.Write(i + 1);
            Str(w, "UIHUDSprite");
            w.Write(false);
        }
        return o.ToArray();
    }

    /// <summary>
    /// An iterator: rasterising and packing start when Build's AddRange enumerates it, and errors
    /// surface there. It yields the texture first, then the template that names it.
    /// </summary>
    private static IEnumerable<(string, byte[])> Font(HudAtlasDescription.FontSpec f, byte[] fontFile)
    {
        var glyphs = GlyphRasteriser.Rasterise(fontFile, f.Size, f.Chars);
        // A glyph without a picture, such as a space, takes a 1 by 1 place. The loops below use
        // its real size of 0, so nothing is drawn, but its table row still carries the advance.
        var at = ShelfPacker.Pack(glyphs.Select(g => (Math.Max(g.Width, 1), Math.Max(g.Height, 1))).ToList(), f.Width, out int height);
        var rgba = new byte[f.Width * height * 4];
        var table = new StringBuilder();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (x0, y0) = at[i];
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    int p = ((y0 + y) * f.Width + x0 + x) * 4;
                    // Colour is plain white and the glyph's shape lies in alpha alone.
                    rgba[p] = rgba[p + 1] = rgba[p + 2] = 255;
                    rgba[p + 3] = g.Alpha[y * g.Width + x];
                }
            // Texture coordinates count v upward from the bottom of the texture.
            float u0 = x0 / (float)f.Width, u1 = (x0 + g.Width) / (float)f.Width;
            // Rows are stored top first, so v is flipped: a 10-pixel glyph at y0 = 2 in a 64-pixel
            // texture has v0 = 1 - 12/64 = 0.8125 and v1 = 1 - 2/64 = 0.96875.
            float v0 = 1f - (y0 + g.Height) / (float)height, v1 = 1f - y0 / (float)height;
            // The invariant culture keeps the decimal point whatever the machine's locale. The ten
            // values are split by single spaces, one glyph per line.
            table.Append(string.Create(CultureInfo.InvariantCulture,
                $"{g.Codepoint} {g.Advance} {g.MinX} {g.MinY} {g.MinX + g.Width} {g.MinY + g.Height} {u0:R} {v0:R} {u1:R} {v1:R}\n"));
        }
        var textureName = $"HudFont_{f.Index}_glyphs";
        yield return (textureName + ".png", PngWriter.Encode(rgba, f.Width, height, CompressionLevel.Optimal));
        var template = new Dictionary<string, object>
        {
            ["name"] = $"HudFont_{f.Index}",
            ["components"] = new object[]
            {
                new Dictionary<string, object>
                {
                    ["type"] = FontComponent,
                    ["fields"] = new Dictionary<string, object>
                    {
                        ["mDynamicFontSize"] = f.Size,
                        ["mGlyphTexture"] = textureName,
                        ["mGlyphTable"] = table.ToString(),
                    },
                },
            },
        };
        var json = JsonSerializer.Serialize(template, new JsonSerializerOptions { WriteIndented = true });
        yield return ($"HudFont_{f.Index}.template.json", Encoding.UTF8.GetBytes(json + "\n"));
    }

    /// <summary>
    /// Each count comes before its items, since nothing marks the end of a list. Frames name their
    /// sprite by text, not by id; Parse has checked that the name exists.
    /// </summary>
    private static byte[] Gifs(List<HudAtlasDescription.GifSpec> gifs)
    {
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write(gifs.Count);
        foreach (var g in gifs)
        {
            w.Write(g.Id);
            w.Write(g.Width);
            w.Write(g.Height);
            w.Write(g.Frames.Count);
            foreach (var fr in g.Frames)
            {
                Str(w, fr.Sprite);
                w.Write(fr.Time);
                for (int i = 0; i < 4; i++) w.Write(0);
            }
        }
        return o.ToArray();
    }

    /// <summary>The command: reads the description, writes every file into the bundle folder (each through a temporary file).</summary>
    public static int Run(string descriptionPath, string bundleDir)
    {
        try
        {
            var d = HudAtlasDescription.Parse(File.ReadAllText(descriptionPath));
            byte[]? font = d.Fonts.Count > 0 ? File.ReadAllBytes(FontAsset.DefaultFontPath) : null;
            // A description that fails to build leaves the folder as it was. A write error
            // part-way leaves the files already replaced in place.
            var result = Build(d, font);
            Directory.CreateDirectory(bundleDir);
            foreach (var (file, bytes) in result.Files) AtomicFile.WriteAllBytes(Path.Combine(bundleDir, file), bytes);
            Console.WriteLine($"{result.Files.Count} HUD files written to {bundleDir}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Only bad input and file errors become exit code 1; other exceptions pass through to
            // the caller.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
