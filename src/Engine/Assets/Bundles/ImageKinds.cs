/*
 * Registers the handlers that turn bundled image and video bytes into engine objects. The two
 * image kinds work in two steps: Prepare decodes the bytes into plain data, and Create casts that
 * same object back and builds the engine object from it. The type one returns and the type the
 * other casts to must therefore change together. RegisterAll has to run before these kinds can be
 * looked up.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// "sprite": a PNG that loads as a sprite over the whole image. "spriteatlas": a JSON object with the image as
/// base64 PNG ("png") and named pixel rectangles ("sprites": { "name": [x, y, width, height] }), origin at the
/// image's top-left corner. "videoclip": a video file kept as it is.
/// </summary>
internal static class ImageKinds
{
    public const string Sprite = "sprite";
    public const string SpriteAtlas = "spriteatlas";
    public const string VideoClip = "videoclip";

    public static void RegisterAll()
    {
        AssetKinds.Register(new SpriteKind());
        AssetKinds.Register(new SpriteAtlasKind());
        AssetKinds.Register(new VideoClipKind());
    }

    private sealed class SpriteKind() : AssetKindHandler(Sprite, typeof(UISprite))
    {
        public override object Prepare(string name, byte[] bytes) => Texture2D.DecodePng(bytes);

        public override EngineObject Create(string name, object prepared)
        {
            // The cast works only on the exact tuple shape that Prepare boxed: two ints, then the
            // byte array.
            var (w, h, rgba) = ((int, int, byte[]))prepared;
            return UISprite.FromTexture(new Texture2D(name, w, h, rgba), name);
        }
    }

    private sealed record AtlasData(int Width, int Height, byte[] Rgba, Dictionary<string, UIRect> Rects);

    private sealed class SpriteAtlasKind() : AssetKindHandler(SpriteAtlas, typeof(UISpriteAtlas))
    {
        public override object Prepare(string name, byte[] bytes)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                var png = Convert.FromBase64String(root.GetProperty("png").GetString() ?? "");
                var (w, h, rgba) = Texture2D.DecodePng(png);
                var rects = new Dictionary<string, UIRect>(StringComparer.Ordinal);
                foreach (var p in root.GetProperty("sprites").EnumerateObject())
                {
                    var v = p.Value;
                    // An entry that is not a list makes GetArrayLength throw
                    // InvalidOperationException, which the catch below turns into
                    // InvalidDataException.
                    if (v.GetArrayLength() != 4) throw new InvalidDataException($"sprite '{p.Name}' needs [x, y, width, height]");
                    var r = new UIRect(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
                    // An edge may touch the image border but not pass it: in a 64x32 image [48, 0,
                    // 16, 32] ends at 64 and is accepted, while [49, 0, 16, 32] ends at 65 and is
                    // refused.
                    if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > w || r.YMax > h)
                        throw new InvalidDataException($"sprite '{p.Name}' {r} is outside the {w}x{h} image");
                    // A name given twice keeps its last rectangle.
                    rects[p.Name] = r;
                }
                return new AtlasData(w, h, rgba, rects);
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                throw new InvalidDataException("not a sprite atlas: " + e.Message, e);
            }
        }

        public override EngineObject Create(string name, object prepared)
        {
            var a = (AtlasData)prepared;
            return new UISpriteAtlas(name, new Texture2D(name, a.Width, a.Height, a.Rgba), a.Rects);
        }
    }

    private sealed class VideoClipKind() : AssetKindHandler(VideoClip, typeof(VideoClip))
    {
        /// <summary>
        /// The clip takes the bytes as they are, so prepared must still be the byte array itself
        /// and not a decoded form.
        /// </summary>
        public override EngineObject Create(string name, object prepared) => new VideoClip(name, (byte[])prepared);
        public override void Validate(byte[] bytes) { }
    }
}
