/*
 * Checks how the local asset helper fills and answers from two tables in the pack folder: the
 * dependency manifest in streamingassets.bundle and the name map in config/resbundle.bundle. A
 * test declares assets through Content, lets AssetTestWorld build them, may overwrite or delete a
 * bundle file, then starts the module and queries _w.Helper. Order matters: a file meant to be
 * seen by the first read is changed between Build and Start(build: false), since a plain Start
 * builds as well. Tests of reloading change files after Start and call ReloadAssetBundleResInfo.
 */
using System.Text;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

/// <summary>
/// Test classes of one xUnit collection don't run in parallel. These tests set static fields of
/// AssetBundleConfig, so a test running beside them could see the wrong mode.
/// </summary>
[Collection("World")]
public sealed class AssetLocalHelperTests : IDisposable
{
    private readonly AssetTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string PackFile(string bundle) => Path.Combine(_w.PackDir, bundle);

    /// <summary>Replaces a bundle of the built pack folder with one holding the given assets.</summary>
    private void Replace(string bundle, params (string name, string kind, string text)[] assets)
    {
        // The file is written anew, so an asset of the built bundle that isn't passed in is gone.
        // A copy the module has already loaded doesn't change.
        var w = new AssetBundleWriter(bundle);
        foreach (var (name, kind, text) in assets) w.Add(name, kind, Encoding.UTF8.GetBytes(text), ".txt");
        w.WriteTo(PackFile(bundle));
    }

    /// <summary>
    /// Direct dependencies stay empty and only allDependencies is filled, so a test that gets a
    /// name back knows which list was read. Names go into the JSON unescaped and must hold no
    /// quotes or backslashes.
    /// </summary>
    private static string Manifest(params (string bundle, string[] all)[] entries) =>
        "{ \"bundles\": [" + string.Join(", ", entries.Select(e =>
            "{ \"name\": \"" + e.bundle + "\", \"dependencies\": [], \"allDependencies\": [" +
            string.Join(", ", e.all.Select(d => "\"" + d + "\"")) + "] }")) + "] }";

    private void Content()
    {
        // A chain: ui/main needs ui/common, which needs fonts. ui/main never names fonts itself,
        // so finding it there proves that indirect dependencies were gathered.
        _w.Text("fonts", "Glyphs.txt", "abc")
          .Text("ui/common", "Style.txt", "style").Depends("ui/common", "fonts")
          .Text("ui/main", "Hello.txt", "hello").Depends("ui/main", "ui/common");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_builder_s_manifest_gives_every_bundle_all_its_dependencies_in_both_forms(bool sbp)
    {
        Content();
        _w.Build();
        // Set after the build and before the start, so one build has to serve both values of the
        // switch.
        AssetBundleConfig.BUseSBP = sbp;
        _w.Start(build: false);
        var h = _w.Helper;
        // The comparison is ordered: the deepest dependency, fonts, comes before ui/common, which
        // needs it.
        Assert.Equal(new[] { "fonts.bundle", "ui/common.bundle" }, h.GetAssetBundleDepInfo("ui/main.bundle"));
        Assert.Equal(new[] { "fonts.bundle" }, h.GetAssetBundleDepInfo("ui/common.bundle"));
        // A known bundle without dependencies gives an empty list, while an empty or unknown name
        // gives null.
        Assert.Empty(h.GetAssetBundleDepInfo("fonts.bundle")!);
        Assert.Null(h.GetAssetBundleDepInfo(""));
        Assert.Null(h.GetAssetBundleDepInfo("unknown.bundle"));
        Assert.True(h.GetAssetBundleAllDepDict().ContainsKey("config/resbundle.bundle"));
        // The manifest bundle was not kept in use.
        Assert.Equal(0, _w.Loaded("streamingassets.bundle")!.RefCount);
    }

    [Theory]
    [InlineData(false, "from-object.bundle")]
    [InlineData(true, "from-text.bundle")]
    public void The_switch_picks_the_manifest_object_or_the_json_text(bool sbp, string expected)
    {
        Content();
        _w.Build();
        // Both assets describe ui/main.bundle but name different dependencies, so the answer
        // itself shows which one was read.
        Replace("streamingassets.bundle",
            ("AssetBundleManifest", AssetKinds.Manifest, Manifest(("ui/main.bundle", new[] { "from-object.bundle" }))),
            ("StreamingAssets", AssetKinds.Text, Manifest(("ui/main.bundle", new[] { "from-text.bundle" }))));
        AssetBundleConfig.BUseSBP = sbp;
        _w.Start(build: false);
        Assert.Equal(new[] { expected }, _w.Helper.GetAssetBundleDepInfo("ui/main.bundle"));
    }

    [Theory]
    [InlineData(false, "AssetBundleManifest")]
    [InlineData(true, "StreamingAssets")]
    public void A_missing_or_broken_manifest_leaves_the_table_as_it_was(bool sbp, string brokenAsset)
    {
        Content();
        AssetBundleConfig.BUseSBP = sbp;
        _w.Start();
        var before = _w.Helper.GetAssetBundleDepInfo("ui/main.bundle");
        // Without this check the comparisons below could pass with null on both sides.
        Assert.NotNull(before);
        // A text where a manifest object is expected, or JSON that is not a manifest.
        Replace("streamingassets.bundle", (brokenAsset, AssetKinds.Text, "{ not json"));
        _w.Module.ReloadAssetBundleResInfo();
        Assert.Equal(before, _w.Helper.GetAssetBundleDepInfo("ui/main.bundle"));
        File.Delete(PackFile("streamingassets.bundle"));
        _w.Module.ReloadAssetBundleResInfo();
        Assert.Equal(before, _w.Helper.GetAssetBundleDepInfo("ui/main.bundle"));
    }

    [Fact]
    public void Reloading_reopens_the_manifest_file_but_reads_the_map_cached_in_its_loaded_bundle()
    {
        Content();
        _w.Start();
        Assert.True(_w.Helper.CheckAssetRes("Hello"));
        // Both forms carry the same new dependency, so the result doesn't hinge on the switch.
        Replace("streamingassets.bundle",
            ("AssetBundleManifest", AssetKinds.Manifest, Manifest(("ui/main.bundle", new[] { "new.bundle" }))),
            ("StreamingAssets", AssetKinds.Text, Manifest(("ui/main.bundle", new[] { "new.bundle" }))));
        Replace("config/resbundle.bundle", ("resBundle", AssetKinds.Text, "Other|x.bundle|Other|"));

        _w.Module.ReloadAssetBundleResInfo();
        Assert.Equal(new[] { "new.bundle" }, _w.Helper.GetAssetBundleDepInfo("ui/main.bundle"));
        // The map bundle is still loaded, so its text comes from the loaded copy.
        Assert.True(_w.Helper.CheckAssetRes("Hello"));
        Assert.False(_w.Helper.CheckAssetRes("Other"));

        // Once it was unloaded, a reload reads the file again.
        _w.Module.ForceUnloadSpecificResource("config/resbundle.bundle");
        _w.Module.ReloadAssetBundleResInfo();
        Assert.True(_w.Helper.CheckAssetRes("Other"));
        Assert.False(_w.Helper.CheckAssetRes("Hello"));
    }

    [Fact]
    public void The_map_skips_comments_and_blank_lines_keeps_the_first_of_a_name_and_fills_missing_cells_empty()
    {
        Content();
        _w.Build();
        // Of seven lines, two are comments, two are blank and one repeats Icon, which leaves two
        // rows. The tabs and blanks around a bar must not end up in the cells.
        Replace("config/resbundle.bundle", ("resBundle", AssetKinds.Text, string.Join("\n",
            "# a header",
            "   // a comment after blanks",
            "",
            "Icon\t\t|ui/a.bundle\t\t|icon_a\t\t|base",
            "Icon\t\t|ui/b.bundle\t\t|icon_b\t\t|extra",
            "   ",
            "Short | ui/c.bundle")));
        _w.Start(build: false);
        var h = _w.Helper;
        Assert.True(h.CheckAssetRes("Icon", out var icon));
        Assert.Equal(("ui/a.bundle", "icon_a", "base"), (icon!.assetbundle, icon.assetName, icon.packName));
        Assert.True(h.CheckAssetRes("Short", out var shortRow));
        // This row has only two cells; the absent ones read as empty strings, not null.
        Assert.Equal(("ui/c.bundle", "", ""), (shortRow!.assetbundle, shortRow.assetName, shortRow.packName));
        Assert.False(h.CheckAssetRes("# a header"));
        Assert.False(h.CheckAssetRes("", out var none));
        Assert.Null(none);
        Assert.Equal(2, ((AssetLocalHelper)h).ResourceCount);
    }

    [Fact]
    public void Without_a_map_or_manifest_every_lookup_is_absent_and_bundles_load_without_dependencies()
    {
        Content();
        _w.Build();
        // Deleted after the build, so the content bundles exist and only the two tables are
        // missing.
        File.Delete(PackFile("config/resbundle.bundle"));
        File.Delete(PackFile("streamingassets.bundle"));
        _w.Start(build: false);
        Assert.False(_w.Helper.CheckAssetRes("Hello"));
        Assert.Empty(_w.Helper.GetAssetBundleAllDepDict());
        var main = _w.LoadSync("ui/main.bundle");
        Assert.True(main!.IsReady);
        // With no manifest, ui/main loads alone and still becomes ready, though it was built to
        // depend on ui/common.
        Assert.Empty(main.Dependencies);
        Assert.Null(_w.Loaded("fonts.bundle"));
    }

    [Fact]
    public void Row_writers_lower_the_bundle_column_and_put_two_tabs_before_each_bar()
    {
        var row = new AssetDataInfo { name = "Icon", assetbundle = "UI/Main.bundle", assetName = "IconAsset", packName = "base" };
        Assert.Equal("Icon\t\t|ui/main.bundle\t\t|IconAsset\t\t|base", row.ToString());
        // The shorter form blanks the last two cells but keeps their bars, so the row still has
        // four columns.
        Assert.Equal("Icon\t\t|ui/main.bundle\t\t|\t\t|", row.ToStringRun());
    }

    [Fact]
    public void Outside_the_bundle_mode_nothing_is_read()
    {
        Content();
        _w.Start();
        // Start has loaded both bundles in bundle mode. They are unloaded first, so that finding
        // them absent after the reload proves that it opened neither.
        _w.Module.ForceUnloadSpecificResource("config/resbundle.bundle");
        _w.Module.ForceUnloadSpecificResource("streamingassets.bundle");
        AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetDataBase;
        Assert.False(_w.Helper.IsAssetBundleModule());
        _w.Module.ReloadAssetBundleResInfo();
        Assert.Null(_w.Loaded("config/resbundle.bundle"));
        Assert.Null(_w.Loaded("streamingassets.bundle"));
        Assert.False(_w.Helper.IsPerAssetBundleByName("ui/main.bundle"));
    }
}
