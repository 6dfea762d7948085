/*
 * Runs the real SpriteManager module against small in-memory bundles and checks its reference
 * counting, callbacks and delayed bundle clean-up. The constructor fills and starts an asset
 * world, then builds a core holding just this module. Requests report through Answer into
 * _answers, and asynchronous ones progress only while StepUntil drives both the world and the
 * manager. Sprites and textures are counted per holder, whereas a bundle's count follows the
 * loaded entries that use it, so two holders of one sprite still give a bundle count of 1.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Hud;

/// <summary>The sprite service over real bundles: sprites in "icons.bundle", the placeholder in "defaults.bundle".</summary>
[Collection("World")]
public sealed class SpriteManagerTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    private readonly ModuleCore _core;
    private readonly SpriteManager _sprites;
    private readonly List<(string name, UISprite? sprite)> _answers = new();

    public SpriteManagerTests()
    {
        var png = TestPng.Encode(8, 4, (200, 40, 40, 255));
        // Only sword and shield are declared as sprites in bundle.json; plain is left out so that
        // it loads as a texture, which the failure and texture tests depend on.
        _w.Bytes("icons", "sword.png", png).Bytes("icons", "shield.png", png).Bytes("icons", "plain.png", png)
          .Text("icons", "bundle.json", """{ "assets": { "sword.png": { "kind": "sprite" }, "shield.png": { "kind": "sprite" } } }""")
          .Bytes("defaults", "DynamicDefault.png", TestPng.Encode(16, 16, (90, 90, 90, 255)));
        // The bundles must be complete before the world starts, and the world must run before the
        // module is built, because the module takes its placeholder from defaults.bundle.
        _w.Start();
        ModuleCore? core = null;
        new OneModuleCoreBuilder(typeof(SpriteManager)).Run(c => core = c);
        _core = core!;
        _sprites = _core.GetModule<SpriteManager>()!;
    }

    public void Dispose()
    {
        // The core goes first, since its module still holds a bundle of the world.
        _core.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Delegates made from this method on one instance compare equal, so a later ReleaseSprite with
    /// Answer names the same holder, and two waiting requests with it count as one callback.
    /// </summary>
    private void Answer(string name, UISprite? sprite) => _answers.Add((name, sprite));

    /// <summary>
    /// Updates the manager inside the condition, so its own clock and queues advance along with the
    /// world's steps.
    /// </summary>
    private void StepUntil(Func<bool> done) => _w.StepUntil(() => { _sprites.Update(0.01f); return done(); });

    /// <summary>
    /// Empty lines are dropped, so assertions can compare the report line by line.
    /// </summary>
    private string[] Report()
    {
        var writer = new StringWriter();
        _sprites.ShowDetailMemory(writer);
        return writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_service_is_bound_and_its_placeholder_is_the_default_texture()
    {
        Assert.Same(_sprites, IoCRepository.Instance.Get<ISpriteService>());
        Assert.Equal("DynamicDefault", _sprites.DefaultTexture!.Name);
        Assert.Equal(new UIRect(0, 0, 16, 16), _sprites.DefaultSprite!.Rect);
        Assert.Equal(1, _sprites.GetBundleRefCount("defaults.bundle")); // held while the module runs
    }

    [Fact]
    public void Holders_share_one_load_and_the_bundle_goes_three_seconds_after_the_last_release()
    {
        _sprites.LoadSprite("sword", false, Answer);
        _sprites.LoadSprite("sword", false, Answer);
        // With the second argument false, both answers have arrived by the time the calls return;
        // no stepping is needed.
        Assert.Equal(2, _answers.Count);
        Assert.Same(_answers[0].sprite, _answers[1].sprite);
        Assert.Equal("sword", _answers[0].sprite!.Name);
        Assert.Equal((2, 1), (_sprites.SpriteRetain("sword"), _sprites.GetBundleRefCount("icons.bundle")));

        _sprites.ReleaseSprite("sword", Answer);
        _sprites.ReleaseSprite("sword", Answer);
        // The sprite entry goes with its last holder, but the bundle only drops to count 0 and
        // stays held until the timed clean-up.
        Assert.False(_sprites.HasSprite("sword"));
        Assert.Equal(0, _sprites.GetBundleRefCount("icons.bundle"));
        int held = _sprites.Loader!.HeldBundleCount;
        // 2.9 s is just short of the 3 s limit; the 0.2 s step below brings the total to 3.1 s.
        _sprites.Update(2.9f);
        Assert.Equal(held, _sprites.Loader.HeldBundleCount);
        _sprites.Update(0.2f); // past 3 s: the clean-up lets the bundle go
        Assert.Equal(held - 1, _sprites.Loader.HeldBundleCount);
        Assert.DoesNotContain(Report(), l => l.Contains("icons.bundle"));

        _sprites.LoadSprite("sword", false, Answer); // loads again
        Assert.NotNull(_answers[^1].sprite);
    }

    [Fact]
    public void A_callback_waiting_twice_is_called_once_and_a_holder_that_lets_go_early_is_not_called()
    {
        var early = new List<UISprite?>();
        void Early(string n, UISprite? s) => early.Add(s);
        _sprites.LoadSprite("shield", true, Answer);
        _sprites.LoadSprite("shield", true, Answer);
        _sprites.LoadSprite("shield", true, Early);
        _sprites.ReleaseSprite("shield", Early);
        // Three requests minus the early release leave 2: Answer counts twice as a holder although
        // it is called once.
        Assert.Equal(2, _sprites.SpriteRetain("shield"));
        StepUntil(() => _answers.Count > 0);
        Assert.Single(_answers);
        Assert.Empty(early);
        Assert.True(_sprites.HasSprite("shield"));
    }

    [Fact]
    public void A_holder_that_lets_go_during_the_load_drops_the_entry_when_it_was_the_last()
    {
        _sprites.LoadSprite("shield", true, Answer);
        _sprites.ReleaseSprite("shield", Answer);
        // Releasing the last holder does not cancel the load, so the bundle stays counted until
        // the load finishes and finds nobody waiting.
        Assert.Equal(1, _sprites.GetBundleRefCount("icons.bundle")); // the load still runs
        StepUntil(() => !_sprites.HasSprite("shield"));
        Assert.Empty(_answers);
        Assert.Equal(0, _sprites.GetBundleRefCount("icons.bundle"));
    }

    [Theory]
    [InlineData("nowhere", false)] // not in the resource map: answered at once, nothing counted
    [InlineData("plain", true)]    // a texture, not a sprite: the entry is dropped with its count
    public void Names_that_cannot_be_served_answer_null(string name, bool counted)
    {
        _sprites.LoadSprite(name, false, Answer);
        Assert.Equal(new (string, UISprite?)[] { (name, null) }, _answers);
        Assert.False(_sprites.HasSprite(name));
        // For plain the bundle was counted and then given back, which leaves a line with count 0.
        // For nowhere no bundle was touched, so there is no such line.
        Assert.Equal(counted, Report().Contains("  assetbundleName: icons.bundle, count:0"));
        _sprites.ReleaseSprite(name, Answer); // nothing to release
        _sprites.CleanMemory(); // a count of 0 goes even though it was never positive in between
        Assert.DoesNotContain(Report(), l => l.Contains("icons.bundle"));
    }

    [Fact]
    public void Textures_count_only_when_the_name_is_a_2D_texture()
    {
        Texture2D? plain = null, sword = null;
        _sprites.LoadTexture("plain", false, (_, t) => plain = t);
        _sprites.LoadTexture("sword", false, (_, t) => sword = t);
        Assert.Equal("plain", plain!.Name);
        // sword exists but is a sprite, so the texture request answers null.
        Assert.Null(sword);
        Assert.Equal(1, _sprites.TextureRetain("plain"));
        Assert.Contains("  texture: plain, count: 1", Report());
    }

    [Fact]
    public void Ending_answers_waiting_requesters_once_with_nothing_and_a_late_answer_never_touches_a_later_entry()
    {
        _sprites.LoadSprite("shield", true, Answer);
        _sprites.End();
        // Two things are checked at once: the waiting request is answered exactly once, and the
        // name it gets is empty rather than "shield".
        Assert.Equal(new (string, UISprite?)[] { ("", null) }, _answers);

        // Started again, the same name is asked for anew while the first load may still answer.
        _sprites.Start();
        var later = new List<UISprite?>();
        _sprites.LoadSprite("shield", true, (_, s) => later.Add(s));
        // Waiting for the new answer alone would not do: the request count must also reach 0, so
        // that the load begun before End has had its chance to answer.
        StepUntil(() => later.Count > 0 && _w.Module.LoadingAssetRequestCount == 0);
        for (int i = 0; i < 5; i++) _w.Step(0.01f);
        Assert.Single(_answers);
        Assert.NotNull(Assert.Single(later));
        // A count of 1 shows that the request made before End left no share in the new entry.
        Assert.Equal(1, _sprites.SpriteRetain("shield"));
        Assert.True(_sprites.HasSprite("shield"));
    }

    [Fact]
    public void The_memory_report_lists_bundles_sprites_and_textures()
    {
        _sprites.LoadSprite("sword", false, Answer);
        _sprites.LoadSprite("sword", false, Answer);
        // The whole report is compared, so a leaked bundle or texture from the setup would also
        // fail here. DynamicDefault appears because the manager itself holds the placeholder.
        Assert.Equal(new[]
        {
            ">>>>>>> SpriteManager Begin <<<<<<<<",
            "....AssetBundle Ref Info",
            "  assetbundleName: defaults.bundle, count:1",
            "  assetbundleName: icons.bundle, count:1",
            "....Sprite Ref Info",
            "  sprite: sword, count: 2",
            "....Texture Ref Info",
            "  texture: DynamicDefault, count: 1",
            ">>>>>> SpriteManager End <<<<<<",
        }, Report());
        // The monitor's report carries it.
        Assert.Contains("  sprite: sword, count: 2", File.ReadAllText(MemoryMonitor.PrintMemoryInfo()));
    }
}
