/*
 * Checks when self-loading UI images ask for, show and let go of their pictures. The constructor
 * fills an asset world with generated PNGs, starts it, then builds a core holding the sprite
 * module; xUnit makes a new instance for every test, so retain counts start afresh. A test makes
 * an image with Make, assigns a name and then looks at both sides: what the image shows, and what
 * the SpriteManager still retains under that name. Loads that have to stay pending are started by
 * the test itself, and StepUntil then drives the world until they end.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Engine;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Hud;

/// <summary>Self-loading images over the real sprite service and bundles.</summary>
[Collection("World")]
public sealed class UIDynamicImageTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    private readonly ModuleCore _core;
    private readonly SpriteManager _sprites;

    public UIDynamicImageTests()
    {
        // One 8 by 4 picture serves as all three icons, so the tests tell them apart by name and
        // never by pixels.
        var png = TestPng.Encode(8, 4, (200, 40, 40, 255));
        // The bundle.json lists only sword and shield as sprites. Leaving plain out makes it a
        // texture that a sprite request cannot be served with, which the placeholder test and the
        // raw image test both rely on.
        _w.Bytes("icons", "sword.png", png).Bytes("icons", "shield.png", png).Bytes("icons", "plain.png", png)
          .Text("icons", "bundle.json", """{ "assets": { "sword.png": { "kind": "sprite" }, "shield.png": { "kind": "sprite" } } }""")
          .Bytes("defaults", "DynamicDefault.png", TestPng.Encode(16, 16, (90, 90, 90, 255)));
        _w.Start();
        ModuleCore? core = null;
        // The builder hands the core over through a callback, so the field assignment below relies
        // on Run having called it before returning.
        new OneModuleCoreBuilder(typeof(SpriteManager)).Run(c => core = c);
        _core = core!;
        _sprites = _core.GetModule<SpriteManager>()!;
    }

    public void Dispose()
    {
        // The core goes first, while the asset world that its sprite module loads from still
        // exists.
        _core.Dispose();
        _w.Dispose();
    }

    private static T Make<T>(bool active = true) where T : Component, new()
    {
        var go = SceneObject.CreateRect("Image");
        // Deactivated before the component is added, so that adding it does not enable it and a
        // test can set a name ahead of the first enable.
        if (!active) go.SetActive(false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_name_set_before_the_first_enable_loads_when_the_image_is_enabled()
    {
        var image = Make<UIDynamicImage>(active: false);
        image.CurrentSprite = "sword";
        // Until the first enable the setter only stores the name in _defaultName; CurrentSprite
        // still reads empty and the manager has no entry.
        Assert.Equal("sword", image._defaultName);
        Assert.Equal("", image.CurrentSprite);
        Assert.False(_sprites.HasSprite("sword"));
        // Activation starts the load from _defaultName, and it completes inside this call, so the
        // asserts need no stepping.
        image.SceneObject.SetActive(true);
        Assert.Equal("sword", image.CurrentSprite);
        Assert.Equal("sword", image.Sprite!.Name);
        Assert.Equal(1, _sprites.SpriteRetain("sword"));
    }

    [Fact]
    public void The_same_name_twice_is_held_once_and_destroying_releases_it()
    {
        var image = Make<UIDynamicImage>();
        image.CurrentSprite = "sword";
        image.CurrentSprite = "sword";
        // The second assignment must not add a retain. Destroying gives back one, so a count of 2
        // here would leave the sprite held afterwards.
        Assert.Equal(1, _sprites.SpriteRetain("sword"));
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.False(_sprites.HasSprite("sword"));
    }

    [Fact]
    public void Changing_the_name_during_a_load_withdraws_the_first_answer_and_releases_its_name()
    {
        // Another holder's asynchronous load is running, so the image's request waits for it.
        var other = new List<UISprite?>();
        _sprites.LoadSprite("shield", true, (_, s) => other.Add(s));
        var image = Make<UIDynamicImage>();
        image.CurrentSprite = "shield";
        Assert.True(image.IsLoading);
        Assert.Same(_sprites.DefaultSprite, image.Sprite); // the placeholder meanwhile
        image.CurrentSprite = "sword";
        Assert.Equal("sword", image.Sprite!.Name);
        // The 1 left is the other holder's: the image gave up its own claim on shield as soon as
        // the name changed, before that load had ended.
        Assert.Equal(1, _sprites.SpriteRetain("shield"));
        // Waits for the other holder's callback, because that is when a request of the image that
        // had not been withdrawn would put shield over sword.
        _w.StepUntil(() => other.Count > 0);
        Assert.Equal("sword", image.Sprite!.Name); // the late shield is not shown
        Assert.Equal(1, _sprites.SpriteRetain("shield"));
    }

    [Fact]
    public void A_name_that_cannot_be_served_shows_the_placeholder_not_the_released_picture()
    {
        var image = Make<UIDynamicImage>();
        image.CurrentSprite = "sword";
        // Starts as a marker sprite, so finding the default sprite in it later proves that the
        // callback ran.
        UISprite? finished = new UISprite("marker", _sprites.DefaultTexture!, new UIRect(0, 0, 1, 1));
        image.CurrentSprite = "nowhere";
        Assert.False(_sprites.HasSprite("sword")); // let go
        Assert.Same(_sprites.DefaultSprite, image.Sprite);
        Assert.Equal("", image.CurrentSprite);
        image.OnLoadSpriteFinish(s => finished = s);
        Assert.Same(_sprites.DefaultSprite, finished); // nothing pending: what is shown now

        // Also without the placeholder step: the old picture does not stay up.
        image._loadAsync = false;
        // Gives the image a real picture first, so that the failing name after it has something to
        // replace.
        image.CurrentSprite = "shield";
        image.CurrentSprite = "plain"; // a texture, not a sprite
        Assert.False(_sprites.HasSprite("shield"));
        Assert.Same(_sprites.DefaultSprite, image.Sprite);
        EngineObject.DestroyImmediate(image.SceneObject); // the failed name holds nothing to release
        Assert.False(_sprites.HasSprite("plain"));
    }

    [Fact]
    public void Without_load_async_no_placeholder_is_shown_and_finish_calls_back_at_once()
    {
        // Without this running load the image's request would be answered at once and the state in
        // between could not be seen.
        _sprites.LoadSprite("shield", true, null); // keeps the entry loading
        var image = Make<UIDynamicImage>();
        image._loadAsync = false;
        image.CurrentSprite = "shield";
        // With _loadAsync off the image reports no load although its request is still open, and so
        // OnLoadSpriteFinish does not wait either. The picture arrives all the same once the world
        // is stepped.
        Assert.False(image.IsLoading);
        Assert.Null(image.Sprite);
        bool called = false;
        image.OnLoadSpriteFinish(_ => called = true);
        Assert.True(called);
        _w.StepUntil(() => image.Sprite is not null);
        Assert.Equal("shield", image.Sprite!.Name);
    }

    [Fact]
    public void The_raw_image_matches_by_the_requested_name_not_the_textures_own()
    {
        var first = Make<UIDynamicRawImage>();
        first.CurrentTexture = "plain";
        var texture = first.Texture!;
        texture.Name = "renamed"; // an asset may carry a name other than its logical one
        var second = Make<UIDynamicRawImage>();
        second.CurrentTexture = "plain";
        Assert.Same(texture, second.Texture);
        // Both images count under the requested name. If sharing or release went by texture.Name,
        // "renamed" would be looked up and "plain" would stay retained after both are destroyed.
        Assert.Equal(2, _sprites.TextureRetain("plain"));
        EngineObject.DestroyImmediate(first.SceneObject);
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.False(_sprites.HasTexture("plain"));
        Assert.False(_sprites.HasTexture("renamed"));
    }

    [Fact]
    public void An_instance_of_a_template_keeps_its_own_state()
    {
        var template = SceneObject.CreateTemplate("Portrait", rect: true);
        var image = template.AddComponent<UIDynamicImage>();
        image._defaultName = "sword";
        var a = EngineObject.Instantiate(template).GetComponent<UIDynamicImage>()!;
        var b = EngineObject.Instantiate(template).GetComponent<UIDynamicImage>()!;
        Assert.Equal("sword", a.CurrentSprite);
        b.CurrentSprite = "shield";
        Assert.Equal("sword", a.CurrentSprite);
        // Both instances start on sword and b then moves its claim to shield, which leaves one
        // retain for each name. A count of 2 would mean that the template or b still held sword.
        Assert.Equal(1, _sprites.SpriteRetain("sword"));
        Assert.Equal(1, _sprites.SpriteRetain("shield"));
    }
}
