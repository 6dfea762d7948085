/*
 * Writes a sprite atlas and a small video as bundle sources, lets AssetTestWorld build them into
 * real bundles, and loads them back through ResourceLoader's callback methods. Each load test
 * calls Start first, then uses Await to turn a callback into a return value by stepping the world.
 * The builder test leaves the world unstarted and expects Build itself to throw.
 */
using BundleBuilder;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

/// <summary>The loading facade's sprite-atlas and video-clip loads over real bundles, and the kinds' checks.</summary>
[Collection("World")]
public sealed class TypedLoadsTests : IDisposable
{
    private readonly AssetTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The sprites text is pasted into the JSON as it stands, so callers write the quoted names and
    /// number arrays themselves.
    /// </summary>
    private static string Atlas(int w, int h, string sprites) =>
        "{ \"png\": \"" + Convert.ToBase64String(TestPng.Encode(w, h, (10, 200, 30, 255))) + "\", \"sprites\": { " + sprites + " } }";

    private void Start()
    {
        _w.Text("ui/icons", "Icons.json", Atlas(64, 32, "\"sword\": [0, 0, 32, 32], \"shield\": [32, 0, 32, 32]"))
          .Bytes("video", "intro.mp4", new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3 })
          .Text("ui/icons", "bundle.json", """{ "assets": { "Icons.json": { "kind": "spriteatlas", "name": "Icons" } } }""")
          .Text("video", "bundle.json", """{ "assets": { "intro.mp4": { "kind": "videoclip" } } }""");
        _w.Start();
    }

    /// <summary>
    /// The done flag is kept apart from the result because null is a valid answer: waiting for a
    /// non-null value would not end for an unknown sprite.
    /// </summary>
    private T? Await<T>(Action<Action<T?>> load) where T : class
    {
        T? got = null;
        bool done = false;
        load(v => { got = v; done = true; });
        _w.StepUntil(() => done);
        return got;
    }

    [Fact]
    public void An_atlas_sprite_is_its_named_rectangle_and_unknown_names_give_null()
    {
        Start();
        var loader = ResourceLoader.Create();
        try
        {
            var shield = Await<UISprite>(cb => loader.LoadAtlasSprite("Icons", "shield", cb));
            Assert.Equal(new UIRect(32, 0, 32, 32), shield!.Rect);
            Assert.Equal((64, 32), (shield.Texture.Width, shield.Texture.Height));
            Assert.Null(Await<UISprite>(cb => loader.LoadAtlasSprite("Icons", "axe", cb)));
            Assert.Null(Await<UISprite>(cb => loader.LoadAtlasSprite("NoAtlas", "sword", cb)));
            Assert.Null(Await<UISprite>(cb => loader.LoadAtlasSprite("intro", "sword", cb))); // a video, not an atlas
        }
        finally { ResourceLoader.Destroy(loader); }
    }

    [Fact]
    public void A_video_clip_holds_its_file_and_length()
    {
        Start();
        var loader = ResourceLoader.Create();
        try
        {
            var clip = Await<VideoClip>(cb => loader.LoadVideoClip("intro", cb));
            Assert.Equal(11, clip!.Length);
            Assert.Equal((byte)'f', clip.Bytes[4]);
            // The wrong-kind check in the other direction: an atlas asked for as a video gives
            // null.
            Assert.Null(Await<VideoClip>(cb => loader.LoadVideoClip("Icons", cb)));
        }
        finally { ResourceLoader.Destroy(loader); }
    }

    [Theory]
    [InlineData("\"sword\": [0, 0, 80, 32]")] // wider than the image
    [InlineData("\"sword\": [0, 0, 32]")]     // not four numbers
    public void The_builder_refuses_an_atlas_with_a_bad_rectangle(string sprites)
    {
        _w.Text("ui/icons", "Icons.json", Atlas(64, 32, sprites))
          .Text("ui/icons", "bundle.json", """{ "assets": { "Icons.json": { "kind": "spriteatlas" } } }""");
        Assert.Throws<BundleBuildException>(() => _w.Build());
    }
}
