/*
 * Checks the bundle builder by writing small content trees to a temp folder, building them, and
 * loading the resulting bundles back through the engine. A test puts files under the content
 * folder, calls PackBuilder.Build, then reads the pack folder, the manifest and the resource map,
 * or expects an exception that names the faulty file. Folders give the bundle names: "ui/main"
 * becomes "ui/main.bundle" and "ui@en" becomes "ui.bundle.en". One test runs the builder as a
 * separate process to check its exit codes.
 */
using System.Diagnostics;
using System.Text;
using BundleBuilder;
using Engine;

namespace Game.Tests.Tools;

/// <summary>
/// Loaded bundles and the World are process-wide, so these tests share a collection with the others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// The random name keeps each test instance in a folder of its own, so no output of an earlier
    /// test can satisfy a check.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bb-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates only the root. The output folder is left to the builder, which lets the refusal
    /// tests take a missing pack folder as proof that nothing was written.
    /// </summary>
    public BundleBuilderTests()
    {
        World.Reset();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        // Unloads first, so no bundle stays registered for the next test or is still in use when
        // its file is deleted. A folder that cannot be removed is left behind without failing the
        // test.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");
    /// <summary>
    /// Where the builder places the bundles below the output folder it is given.
    /// </summary>
    private string Pack => Path.Combine(Out, "assetpack", "Android");

    /// <summary>
    /// Writes UTF-8 without a byte order mark, since GetBytes adds none.
    /// </summary>
    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to the "bundles" folder. Missing parent folders are created and an
    /// existing file is overwritten, so a test can replace a file from an earlier call.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(Content, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Four bundles with a dependency chain: ui/main needs ui/common, which needs fonts. The files
    /// cover text, texture, data and template assets, plus three that must not become assets: the
    /// root README, the bundle descriptions and the dot file.
    /// </summary>
    private void SampleContent()
    {
        Put("README.md", "not a bundle: files in the bundles root are ignored");
        Put("config/logconfig/LogConfig.xml", "<log4net><root><level value=\"INFO\"/></root></log4net>");
        Put("fonts/Glyphs.txt", "abc");
        Put("ui/common/Icon.png", Png());
        Put("ui/common/Style.data.json", """{ "size": 12 }""");
        Put("ui/common/bundle.json", """{ "dependencies": ["fonts"] }""");
        Put("ui/main/Main.template.json", """{ "children": [ { "name": "Child" } ] }""");
        Put("ui/main/main.lua", "return 1");
        // Covers the description's options at once: a dependency written with its ".bundle" ending
        // (ui/common uses the short form), a main asset given in another case, a pack for the
        // whole bundle, and one asset that overrides both its name and its pack.
        Put("ui/main/bundle.json", """
            // comments are allowed
            { "dependencies": ["ui/common.bundle"], "main": "UI.MAIN", "pack": "base",
              "assets": { "main.lua": { "name": "ui.main", "pack": "extra" } } }
            """);
        Put("ui/main/.hidden", "skipped");
    }

    [Fact]
    public void Build_writes_every_bundle_the_manifest_and_the_resource_map()
    {
        SampleContent();
        var report = PackBuilder.Build(Content, Out);
        Assert.Equal(Path.GetFullPath(Pack), report.PackDirectory);
        // The content bundles come in name order, followed by the two that the builder makes
        // itself: the resource map and then the manifest.
        Assert.Equal(new[] { "config/logconfig.bundle", "fonts.bundle", "ui/common.bundle", "ui/main.bundle", "config/resbundle.bundle", "streamingassets.bundle" },
            report.Bundles);
        Assert.Empty(report.Warnings);
        foreach (var b in report.Bundles) Assert.True(File.Exists(Path.Combine(Pack, b)), b);

        var log = AssetBundle.LoadFromFile(Path.Combine(Pack, "config/logconfig.bundle"))!;
        Assert.Contains("<root>", log.LoadAsset<TextAsset>("LogConfig")!.Text);

        var main = AssetBundle.LoadFromFile(Path.Combine(Pack, "ui/main.bundle"))!;
        // "main.lua" appears under its overriding name only, and neither the dot file nor the
        // description is listed. "UI.MAIN" has been resolved to the real spelling of the asset.
        Assert.Equal(new[] { "Main", "ui.main" }, main.GetAllAssetNames());
        Assert.Equal("ui.main", main.MainAssetName);
        Assert.Equal("Child", main.LoadAsset<SceneObject>("Main")!.Transform.GetChild(0).SceneObject.Name);
        var common = AssetBundle.LoadFromFile(Path.Combine(Pack, "ui/common.bundle"))!;
        Assert.Equal((1, 1), (common.LoadAsset<Texture2D>("Icon")!.Width, common.LoadAsset<Texture2D>("Icon")!.Height));
        Assert.NotNull(common.LoadAsset<DataAsset>("Style"));

        var sa = AssetBundle.LoadFromFile(Path.Combine(Pack, "streamingassets.bundle"))!;
        var manifest = sa.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The manifest covers the resource map's bundle but not the bundle that holds the manifest
        // itself.
        Assert.Equal(new[] { "config/logconfig.bundle", "fonts.bundle", "ui/common.bundle", "ui/main.bundle", "config/resbundle.bundle" },
            manifest.GetAllAssetBundles());
        // All dependencies include fonts, reached through ui/common; the direct ones stop at
        // ui/common.
        Assert.Equal(new[] { "fonts.bundle", "ui/common.bundle" }, manifest.GetAllDependencies("ui/main.bundle"));
        Assert.Equal(new[] { "ui/common.bundle" }, manifest.GetDirectDependencies("ui/main.bundle"));
        // The same manifest is also stored as JSON text, and both forms must give the same
        // answers.
        var fromText = AssetBundleManifest.FromJson(sa.LoadAsset<TextAsset>("StreamingAssets")!.Text);
        Assert.Equal(manifest.GetAllAssetBundles(), fromText.GetAllAssetBundles());
        Assert.Equal(manifest.GetAllDependencies("ui/main.bundle"), fromText.GetAllDependencies("ui/main.bundle"));

        var map = AssetBundle.LoadFromFile(Path.Combine(Pack, "config/resbundle.bundle"))!.LoadAsset<TextAsset>("resBundle")!.Text;
        var rows = Rows(map);
        // After the key, a row holds the bundle, the asset name and the pack. "Main" takes the
        // bundle's pack "base", "ui.main" has its own "extra", and the cell is empty where no pack
        // is set.
        Assert.Equal(new[] { "config/logconfig.bundle", "LogConfig", "" }, rows["LogConfig"]);
        Assert.Equal(new[] { "ui/main.bundle", "Main", "base" }, rows["Main"]);
        Assert.Equal(new[] { "ui/main.bundle", "ui.main", "extra" }, rows["ui.main"]);
        Assert.Equal(new[] { "ui/common.bundle", "Icon", "" }, rows["Icon"]);
        // LogConfig, Glyphs, Icon, Style, Main and ui.main: the builder's own two bundles add no
        // rows.
        Assert.Equal(6, rows.Count);
    }

    /// <summary>The "|" table as the resource map reads it: trimmed lines, "#" and "//" skipped, trimmed cells.</summary>
    private static Dictionary<string, string[]> Rows(string text)
    {
        var rows = new Dictionary<string, string[]>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("//")) continue;
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // The first cell is the key and TryAdd keeps the first row of a name.
            // "Icon|ui/common.bundle|Icon|" gives three cells, the last one empty, because Split
            // keeps empty parts.
            rows.TryAdd(cells[0], cells.Skip(1).ToArray());
        }
        return rows;
    }

    [Fact]
    public void Output_is_reproducible_and_a_name_in_two_bundles_warns_and_the_first_wins()
    {
        Put("a/Shared.txt", "from a");
        Put("b/Shared.txt", "from b");
        var first = PackBuilder.Build(Content, Out);
        var bytes = File.ReadAllBytes(Path.Combine(Pack, "a.bundle"));
        var mapBytes = File.ReadAllBytes(Path.Combine(Pack, "config/resbundle.bundle"));
        // The clash is a warning and not an error: the build goes on, and the map keeps the row of
        // a.bundle, which comes first in name order.
        Assert.Contains(first.Warnings, w => w.Contains("'Shared'") && w.Contains("keeps a.bundle"));

        // Builds again over the existing output. Equal bytes show that nothing variable, such as
        // the time of the build, gets into the files.
        PackBuilder.Build(Content, Out);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Pack, "a.bundle")));
        Assert.Equal(mapBytes, File.ReadAllBytes(Path.Combine(Pack, "config/resbundle.bundle")));
        var map = AssetBundle.LoadFromFile(Path.Combine(Pack, "config/resbundle.bundle"))!.LoadAsset<TextAsset>("resBundle")!.Text;
        Assert.Equal("a.bundle", Rows(map)["Shared"][0]);
    }

    /// <summary>
    /// Each row gives a file to add, its text, the end of the path that the exception must name,
    /// and a part of its message. The rows cover unreadable assets, faulty descriptions, names that
    /// clash when case is ignored, and a folder name reserved for the builder.
    /// </summary>
    [Theory]
    [InlineData("x/Bad.xml", "<a><b></a>", "x/Bad.xml", "not a valid text asset")]
    [InlineData("x/Bad.json", "{ nope", "x/Bad.json", "not valid JSON")]
    [InlineData("x/Bad.data.json", "[1,", "x/Bad.data.json", "not valid JSON")]
    [InlineData("x/Bad.png", "png? no", "x/Bad.png", "bad signature")]
    [InlineData("x/Bad.template.json", """{ "children": [ { "colour": 1 } ] }""", "x/Bad.template.json", "root.children[0]: unknown key")]
    [InlineData("x/Bad.mesh", "MSH1 and not much", "x/Bad.mesh", "not a valid mesh asset")]
    [InlineData("x/Bad.shader", "#pragma queue 1\n--- vertex\nx\n", "x/Bad.shader", "not a valid shader asset")]
    [InlineData("x/bundle.json", """{ "dependancies": [] }""", "x/bundle.json", "not a valid bundle description")]
    [InlineData("x/bundle.json", """{ "dependencies": ["nowhere"] }""", "x/bundle.json", "unknown bundle 'nowhere.bundle'")]
    [InlineData("x/bundle.json", """{ "main": "Nothing" }""", "x/bundle.json", "main asset 'Nothing'")]
    [InlineData("x/bundle.json", """{ "assets": { "ok.txt": { "kind": "sound" } } }""", "x/bundle.json", "unknown kind 'sound'")]
    [InlineData("x/bundle.json", """{ "assets": { "gone.txt": {} } }""", "x/bundle.json", "'gone.txt', which is not in the folder")]
    [InlineData("x/OK.xml", "<a/>", "x/ok.txt", "asset name 'ok' is also the name of OK.xml")]
    [InlineData("streamingassets/a.txt", "x", "streamingassets", "made by the builder")]
    public void Broken_content_names_the_file_and_writes_nothing(string rel, string text, string expectedFile, string expectedMessage)
    {
        // A good file stands beside the broken one. Some rows refer to it, and it shows that one
        // bad file stops the whole build.
        Put("x/ok.txt", "fine");
        Put(rel, text);
        var e = Assert.Throws<BundleBuildException>(() => PackBuilder.Build(Content, Out));
        Assert.EndsWith(expectedFile.Replace('/', Path.DirectorySeparatorChar), e.FilePath);
        Assert.Contains(expectedMessage, e.Message);
        // The pack folder does not exist, so the refusal came before any output, even for the good
        // file.
        Assert.False(Directory.Exists(Pack));
    }

    [Fact]
    public void Variant_folders_become_variant_bundles_that_the_map_names_once()
    {
        // Both "ui" variants hold the same asset names and kinds, as the builder demands, but
        // belong to different packs. "one" exists in a single variant.
        Put("localize/ui@en/Words.txt", "hello");
        Put("localize/ui@en/Art.png", Png());
        Put("localize/ui@en/bundle.json", """{ "pack": "localize-en", "dependencies": ["fonts"] }""");
        Put("localize/ui@cn/Words.txt", "ni hao");
        Put("localize/ui@cn/Art.png", Png());
        Put("localize/ui@cn/bundle.json", """{ "pack": "localize-cn", "dependencies": ["fonts.bundle"] }""");
        Put("localize/one@en/One.txt", "only English");
        Put("localize/one@en/bundle.json", """{ "pack": "localize-en" }""");
        Put("fonts/Glyphs.txt", "abc");
        // Another bundle may need one variant, named in full.
        Put("ui/hud/Hud.txt", "hud");
        Put("ui/hud/bundle.json", """{ "dependencies": ["localize/ui.bundle.en"] }""");

        var report = PackBuilder.Build(Content, Out);
        // The variant follows the ".bundle" ending, so "cn" sorts before "en", and no file is made
        // under the bare base name.
        Assert.Equal(new[] { "fonts.bundle", "localize/one.bundle.en", "localize/ui.bundle.cn", "localize/ui.bundle.en", "ui/hud.bundle", "config/resbundle.bundle", "streamingassets.bundle" },
            report.Bundles);
        Assert.False(File.Exists(Path.Combine(Pack, "localize/ui.bundle")));
        foreach (var (variant, words) in new[] { ("en", "hello"), ("cn", "ni hao") })
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(Pack, "localize/ui.bundle." + variant))!;
            Assert.Equal("localize/ui.bundle." + variant, bundle.Name);
            Assert.Equal(words, bundle.LoadAsset<TextAsset>("Words")!.Text);
            Assert.NotNull(bundle.LoadAsset<Texture2D>("Art"));
        }

        // One row per asset under the base name; the pack column only where the variants agree.
        var rows = Rows(AssetBundle.LoadFromFile(Path.Combine(Pack, "config/resbundle.bundle"))!.LoadAsset<TextAsset>("resBundle")!.Text);
        // The two "ui" variants name different packs, so the cell stays empty; "one" has only its
        // English variant, so its pack is kept.
        Assert.Equal(new[] { "localize/ui.bundle", "Words", "" }, rows["Words"]);
        Assert.Equal(new[] { "localize/ui.bundle", "Art", "" }, rows["Art"]);
        Assert.Equal(new[] { "localize/one.bundle", "One", "localize-en" }, rows["One"]);
        // Words, Art, One, Glyphs and Hud: an asset present in two variants counts once, and this
        // repetition gives no warning.
        Assert.Equal(5, rows.Count);
        Assert.Empty(report.Warnings);

        // The manifest lists the variant files with their own dependencies.
        var manifest = AssetBundle.LoadFromFile(Path.Combine(Pack, "streamingassets.bundle"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.DoesNotContain("localize/ui.bundle", manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "fonts.bundle" }, manifest.GetAllDependencies("localize/ui.bundle.en"));
        Assert.Equal(new[] { "fonts.bundle" }, manifest.GetAllDependencies("localize/ui.bundle.cn"));
        // The hud bundle names only the English variant and gets fonts through it.
        Assert.Equal(new[] { "fonts.bundle", "localize/ui.bundle.en" }, manifest.GetAllDependencies("ui/hud.bundle"));
    }

    /// <summary>
    /// A file entry is a path, optionally followed by "=" and the file's text. The rows cover
    /// malformed variant names, nested folders, a base name that is also a plain bundle, variants
    /// whose assets differ in name or kind, and a dependency on a base name without a variant.
    /// </summary>
    [Theory]
    [InlineData(new[] { "t@EN/a.txt" }, "t@EN", "not a variant folder name")]
    [InlineData(new[] { "t@/a.txt" }, "t@", "not a variant folder name")]
    [InlineData(new[] { "@en/a.txt" }, "@en", "not a variant folder name")]
    [InlineData(new[] { "t@en.v2/a.txt" }, "t@en.v2", "not a variant folder name")]
    [InlineData(new[] { "t@en/sub/a.txt" }, "t@en/sub", "cannot hold bundle folders")]
    [InlineData(new[] { "t/a.txt", "t@en/a.txt" }, "t@en", "'t.bundle' is both a bundle and the base of variant bundles")]
    [InlineData(new[] { "T@en/a.txt", "t@cn/a.txt" }, "t@cn", "differs only in case")]
    [InlineData(new[] { "t@cn/a.txt", "t@en/a.txt", "t@en/b.txt" }, "t@en/b.txt", "has the asset 'b', which variant 'cn' lacks")]
    [InlineData(new[] { "t@cn/a.txt", "t@cn/b.txt", "t@en/a.txt" }, "t@en", "variant 'en' of 't.bundle' lacks the asset 'b'")]
    [InlineData(new[] { "t@cn/a.txt", "t@en/a.png" }, "t@en/a.png", "asset 'a' (texture) of variant 'en' differs")]
    [InlineData(new[] { "t@en/a.txt", "u/bundle.json={ \"dependencies\": [\"t\"] }" }, "u/bundle.json", "'t.bundle', which has variants")]
    [InlineData(new[] { "streamingassets@en/a.txt" }, "streamingassets@en", "made by the builder")]
    public void Broken_variant_sets_are_refused(string[] files, string expectedFile, string expectedMessage)
    {
        foreach (var f in files)
        {
            // Splits at the first "=": "u/bundle.json={...}" gives the path and the JSON. Other
            // entries get a valid image if they end in ".png" and plain text if not, so the
            // variant rule is the only thing broken.
            var eq = f.IndexOf('=');
            if (eq > 0) Put(f[..eq], f[(eq + 1)..]);
            else if (f.EndsWith(".png")) Put(f, Png());
            else Put(f, "text");
        }
        var e = Assert.Throws<BundleBuildException>(() => PackBuilder.Build(Content, Out));
        Assert.EndsWith(expectedFile.Replace('/', Path.DirectorySeparatorChar), e.FilePath);
        Assert.Contains(expectedMessage, e.Message);
        Assert.False(Directory.Exists(Pack));
    }

    [Fact]
    public void A_dependency_cycle_is_refused()
    {
        Put("a/bundle.json", """{ "dependencies": ["b"] }""");
        Put("b/bundle.json", """{ "dependencies": ["a"] }""");
        var e = Assert.Throws<BundleBuildException>(() => PackBuilder.Build(Content, Out));
        // The message spells out the whole loop and repeats its first bundle at the end.
        Assert.Contains("dependency cycle: a.bundle -> b.bundle -> a.bundle", e.Message);
    }

    /// <summary>
    /// The ending decides the kind, whatever its case. ".template.json" and ".data.json" are
    /// removed whole, while other names lose only their last extension, so "game.ui.lua" becomes
    /// "game.ui". Plain JSON and files without an extension count as text.
    /// </summary>
    [Theory]
    [InlineData("Main.template.json", "Main", "template")]
    [InlineData("Style.DATA.json", "Style", "data")]
    [InlineData("icon.PNG", "icon", "texture")]
    [InlineData("game.ui.lua", "game.ui", "text")]
    [InlineData("LogConfig.xml", "LogConfig", "text")]
    [InlineData("plain.json", "plain", "text")]
    [InlineData("README", "README", "text")]
    [InlineData("Soldier_body.mesh", "Soldier_body", "mesh")]
    [InlineData("UIHUDSprite.shader", "UIHUDSprite", "shader")]
    public void File_names_give_asset_names_and_kinds(string file, string name, string kind) =>
        Assert.Equal((name, kind), PackBuilder.Classify(file));

    [Fact]
    public void The_command_exits_zero_on_success_and_non_zero_naming_the_broken_file()
    {
        Put("x/ok.txt", "fine");
        var ok = Run("build", Content, Out);
        Assert.Equal(0, ok.code);
        Assert.True(File.Exists(Path.Combine(Pack, "x.bundle")));

        // The broken file joins the good content of the first run, so it alone accounts for the
        // changed exit code.
        Put("x/Broken.xml", "<a>");
        var bad = Run("build", Content, Out);
        Assert.Equal(1, bad.code);
        Assert.Contains("Broken.xml", bad.stderr);

        // A call that does not have the form of a build gets a code of its own, distinct from the
        // 1 for broken content.
        Assert.Equal(2, Run("pack").code);
    }

    /// <summary>
    /// Runs the builder's assembly from the test output folder in a child process and returns its
    /// exit code with its output. The text holds standard error followed by standard output.
    /// </summary>
    private static (int code, string stderr) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "BundleBuilder.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // ArgumentList quotes each argument as needed, so paths with spaces arrive whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe could block the child and the wait would time out.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        // A process that hangs is killed with its children after 60 seconds, so it cannot hold up
        // the test run.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("BundleBuilder did not finish"); }
        return (p.ExitCode, err.Result + outText.Result);
    }

    // 1x1 RGBA, one red pixel.
    private static byte[] Png() => TestPng.Encode(1, 1, (255, 0, 0, 255));
}
