/*
 * Writes small old and new content trees into a temporary folder, runs the update builder over
 * them and checks the results on disk: the configuration text, the module-info bundles, the update
 * zips and the packaged tree. Put and Build create the sources and return the builder's report;
 * the tests then follow names from that report or from the loaded configuration to real files,
 * reading row tables through Rows and comparing hashes through Md5. The command-line tests go
 * through UpdateCommand.Run instead and judge it by its exit code and the files it leaves. Loaded
 * bundles and the console are process-wide state, so what a test changes there is put back.
 */
using System.Text;
using BundleBuilder;
using BundleBuilder.Update;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.Tools;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// World.Reset and UnloadAllAssetBundles act on static engine state.
/// </summary>
[Collection("World")]
public sealed class UpdateBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder and one
    /// build cannot see another's output.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("ub-").FullName;

    public UpdateBuilderTests() => World.Reset();

    public void Dispose()
    {
        // A failed assertion can leave a bundle loaded, and without this it would still be there
        // for the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        // A folder that cannot be removed because of an IOException is left in the temp directory
        // rather than failing a test that has already passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parent folders are created on demand and an existing file is overwritten. Put("a",
    /// "ui/main/main.txt", "A") writes a/bundles/ui/main/main.txt under the root, and the builder
    /// turns that ui/main folder into ui/main.bundle.
    /// </summary>
    private void Put(string version, string rel, string text)
    {
        var path = Path.Combine(_root, version, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The two trees differ in ui/main alone; ui/same and localize/ui.jp are identical, so change
    /// detection has one file to find and two to leave out. The ui folders have no bundle.json and
    /// land in the "base" pack, while bundle.json sends ui.jp to "localize-jp".
    /// </summary>
    private UpdateBuilder.UpdateBuildReport Build(string password = UpdateBuildOptions.DefaultZipPassword)
    {
        Put("a", "ui/main/main.txt", "A");
        Put("a", "ui/same/same.txt", "same");
        Put("a", "localize/ui.jp/t.txt", "jp A");
        Put("a", "localize/ui.jp/bundle.json", """{ "pack": "localize-jp" }""");
        Put("b", "ui/main/main.txt", "B");
        Put("b", "ui/same/same.txt", "same");
        Put("b", "localize/ui.jp/t.txt", "jp A");
        Put("b", "localize/ui.jp/bundle.json", """{ "pack": "localize-jp" }""");
        // Just the new tree has this file. Its flag 0 and bBlock true must come out again in the
        // published configuration, where "base", which it does not list, gets its values from the
        // builder.
        File.WriteAllText(Path.Combine(_root, "b", "packs.json"), """[ { "name": "localize-jp", "flag": 0, "bBlock": true } ]""");
        return UpdateBuilder.Build(new UpdateBuildOptions
        {
            OldContent = Path.Combine(_root, "a"),
            NewContent = Path.Combine(_root, "b"),
            OutDir = Path.Combine(_root, "out"),
            ResVersion = "2.0.1",
            ResUrl = "http://127.0.0.1:1",
            ZipPassword = password,
        });
    }

    /// <summary>
    /// The rows are read before the finally block unloads the bundle together with its assets, and
    /// a read that throws still leaves nothing loaded.
    /// </summary>
    private static List<AssetItemInfo> Rows(string bundlePath, string asset)
    {
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        try { return TableUtil.ReadContent<AssetItemInfo>(bundle.LoadAsset<TextAsset>(asset)); }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Builder and client each hold their own constant. If one were changed alone, a zip built with
    /// the defaults could not be opened by a client using its default.
    /// </summary>
    [Fact]
    public void The_builder_zips_with_the_password_the_client_reads_by_default() =>
        Assert.Equal(CryptoSettings.DefaultZipPassword, UpdateBuildOptions.DefaultZipPassword);

    [Fact]
    public void The_published_configuration_lists_every_pack_and_its_files_match_their_rows()
    {
        var report = Build();
        var config = ApplicationConfig.LoadConfig(File.ReadAllText(report.ConfigPath))!;
        // The update directory takes the resource version as its name, so both fields read 2.0.1.
        Assert.Equal(("2.0.1", "2.0.1", "http://127.0.0.1:1"), (config.resVersion, config.updateDir, config.resUrl));
        var basePack = config.GetResModuleInfo("base")!;
        var jp = config.GetResModuleInfo("localize-jp")!;
        Assert.Equal(("", 1, true), (basePack.type, basePack.flag, basePack.bUse));
        Assert.Equal(("localize", 0, false, true), (jp.type, jp.flag, jp.bUse, jp.bBlock));
        Assert.NotNull(basePack.zipUpdateItem);
        Assert.Null(jp.zipUpdateItem);   // nothing of it changed

        // This follows the chain a reader of the configuration would: the pack entry gives the
        // name, hash and size of a module-info bundle, and the asset in it named after the pack
        // lists the pack's files with their own hashes and sizes.
        foreach (var pack in config.resModuleList)
        {
            var infoPath = Path.Combine(report.ResourceDirectory, pack.assetItem!.name);
            Assert.Equal(pack.assetItem.md5, Md5(infoPath));
            Assert.Equal(pack.assetItem.size, (int)new FileInfo(infoPath).Length);
            foreach (var row in Rows(infoPath, pack.name))
            {
                var file = Path.Combine(report.ResourceDirectory, row.name);
                // The name stands on both sides so that a mismatch in hash or size prints which
                // file it belongs to.
                Assert.Equal((row.name, row.md5, row.size), (row.name, Md5(file), (int)new FileInfo(file).Length));
                // bZip must agree with the report: 1 for ui/main.bundle, which changed, and 0 for
                // ui/same.bundle, which did not.
                Assert.Equal(report.ChangedFiles.Contains(row.name) ? 1 : 0, row.bZip);
            }
        }
        // The loop above would also hold if the builder wrongly reported no change at all, or all
        // files as changed, so the expected outcome is pinned here by name.
        Assert.Contains("ui/main.bundle", report.ChangedFiles);
        Assert.DoesNotContain("ui/same.bundle", report.ChangedFiles);
        Assert.DoesNotContain("localize/ui.jp.bundle", report.ChangedFiles);
    }

    [Fact]
    public void The_update_zip_carries_the_changed_files_and_opens_only_with_the_password()
    {
        var report = Build();
        var basePack = report.Packs.Single(p => p.Name == "base");
        var zipPath = Path.Combine(report.ResourceDirectory, basePack.UpdateZip!.Name);
        Assert.Equal(basePack.UpdateZip.Md5, Md5(zipPath));
        using (var zip = new ZipFile(zipPath) { Password = UpdateBuildOptions.DefaultZipPassword })
        {
            // Both sides are sorted the same way, so the set of names is compared and the order of
            // entries in the zip does not matter.
            var names = zip.Cast<ZipEntry>().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
            Assert.Equal(basePack.Files.Where(f => f.BZip == 1).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal), names);
            var entry = zip.GetEntry("ui/main.bundle");
            using var s = zip.GetInputStream(entry);
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            Assert.Equal(File.ReadAllBytes(Path.Combine(report.ResourceDirectory, "ui/main.bundle")), ms.ToArray());
        }
        using (var wrong = new ZipFile(zipPath) { Password = "wrong" })
        {
            // The read sits inside the lambda because a wrong password may show when the entry is
            // opened or at the first byte; either counts, whatever the exception type.
            Assert.ThrowsAny<Exception>(() => wrong.GetInputStream(wrong.GetEntry("ui/main.bundle")).ReadByte());
        }
    }

    [Fact]
    public void The_packaged_tree_carries_the_builtin_list_and_the_packaged_configuration()
    {
        var report = Build();
        var pack = report.PackagedDirectory!;
        var listed = Rows(Path.Combine(pack, UpdateBuilder.BuiltinListBundle), UpdateBuilder.BuiltinListAsset);
        // Row names use forward slashes, so Windows separators are converted before comparing. The
        // list does not name itself or the configuration bundle, hence the two exclusions.
        var onDisk = Directory.GetFiles(pack, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(pack, f).Replace('\\', '/'))
            .Where(n => n != UpdateBuilder.BuiltinListBundle && n != UpdateBuilder.AppConfigBundle)
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(onDisk, listed.Select(r => r.name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var row in listed) Assert.Equal(row.md5, Md5(Path.Combine(pack, row.name)));

        var bundle = AssetBundle.LoadFromFile(Path.Combine(pack, UpdateBuilder.AppConfigBundle))!;
        // The text is taken and parsed before the bundle is unloaded, since Unload(true) drops the
        // loaded assets too.
        var config = ApplicationConfig.LoadConfig(bundle.LoadAsset<TextAsset>(UpdateBuilder.AppConfigAsset)!.Text)!;
        bundle.Unload(true);
        // The build asked for 2.0.1, yet the packaged configuration carries 1.0.0: ResVersion
        // applies to the published tree and not to the packaged one.
        Assert.Equal("1.0.0", config.resVersion);
        // An unchanged pack has the same module-info file in both trees, so a device never fetches it.
        var jpPackaged = config.GetResModuleInfo("localize-jp")!.assetItem!;
        Assert.Equal(report.Packs.Single(p => p.Name == "localize-jp").ModuleInfo.Hash, jpPackaged.hash);
        Assert.NotEqual(report.Packs.Single(p => p.Name == "base").ModuleInfo.Hash, config.GetResModuleInfo("base")!.assetItem!.hash);
    }

    /// <summary>
    /// A folder named texts@en is built into texts.bundle.en, so the language moves from the folder
    /// name to the end of the bundle name.
    /// </summary>
    [Fact]
    public void Language_packs_list_their_variant_bundles_and_are_needed_before_the_game()
    {
        foreach (var v in new[] { "a", "b" })
        {
            Put(v, "ui/main/main.txt", "main");
            foreach (var lang in new[] { "en", "cn" })
            {
                // The English text ends in the tree's letter ("hello|en a" against "hello|en b")
                // while the Chinese text is the same in both, so one language pack gets an update
                // zip and the other gets none.
                Put(v, $"localize/texts@{lang}/prefabTextConfig.txt", lang == "en" ? "hello|en " + v : "hello|cn");
                Put(v, $"localize/texts@{lang}/bundle.json", $$"""{ "pack": "localize-{{lang}}" }""");
            }
        }
        var report = UpdateBuilder.Build(new UpdateBuildOptions
        {
            OldContent = Path.Combine(_root, "a"),
            NewContent = Path.Combine(_root, "b"),
            OutDir = Path.Combine(_root, "out"),
            ResUrl = "http://127.0.0.1:1",
        });

        // Only the English text changed.
        Assert.Equal(new[] { "localize/texts.bundle.en" }, report.ChangedFiles);
        var config = ApplicationConfig.LoadConfig(File.ReadAllText(report.ConfigPath))!;
        foreach (var lang in new[] { "en", "cn" })
        {
            var pack = config.GetResModuleInfo("localize-" + lang)!;
            // Without a "packs.json" a language pack is typed by its name, off, and needed before the game starts.
            Assert.Equal(("localize", 1, false), (pack.type, pack.flag, pack.bUse));
            var published = Rows(Path.Combine(report.ResourceDirectory, pack.assetItem!.name), pack.name);
            var row = Assert.Single(published);
            Assert.Equal("localize/texts.bundle." + lang, row.name);
            Assert.Equal(lang == "en" ? 1 : 0, row.bZip);
            var packaged = Rows(Path.Combine(report.PackagedDirectory!, pack.assetItem.name), pack.name);
            Assert.Equal(row.name, Assert.Single(packaged).name);
        }
        var en = report.Packs.Single(p => p.Name == "localize-en");
        using (var zip = new ZipFile(Path.Combine(report.ResourceDirectory, en.UpdateZip!.Name)) { Password = UpdateBuildOptions.DefaultZipPassword })
            Assert.Equal(new[] { "localize/texts.bundle.en" }, zip.Cast<ZipEntry>().Select(e => e.Name));
        Assert.Null(report.Packs.Single(p => p.Name == "localize-cn").UpdateZip);

        // Both trees hold the variant files; the packaged built-in list names them.
        var builtin = Rows(Path.Combine(report.PackagedDirectory!, UpdateBuilder.BuiltinListBundle), UpdateBuilder.BuiltinListAsset).Select(r => r.name).ToList();
        Assert.Contains("localize/texts.bundle.en", builtin);
        Assert.Contains("localize/texts.bundle.cn", builtin);
        var text = AssetBundle.LoadFromFile(Path.Combine(report.ResourceDirectory, "localize/texts.bundle.en"))!;
        // The published bundle must hold the text of the new tree, which ends in b.
        Assert.Equal("hello|en b", text.LoadAsset<TextAsset>("prefabTextConfig")!.Text);
    }

    /// <summary>
    /// A missing third path or an unknown option gives 2; a line with three paths and a known
    /// option that still fails gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, 2)]
    [InlineData(new[] { "a", "b", "c", "--res-version", "x" }, 1)]
    [InlineData(new[] { "a", "b", "c", "--bogus" }, 2)]
    public void The_command_line_checks_its_arguments(string[] args, int exit)
    {
        // Console.Error belongs to the whole process, so it is restored in finally even when the
        // assertion fails.
        var err = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(exit, UpdateCommand.Run(args)); }
        finally { Console.SetError(err); }
    }

    [Fact]
    public void The_command_line_builds_both_trees()
    {
        // Called for the source trees it writes; its own output goes to "out" and cannot satisfy
        // the checks on "cli" below.
        Build();
        var outDir = Path.Combine(_root, "cli");
        var o = Console.Out;
        Console.SetOut(new StringWriter());
        try
        {
            Assert.Equal(0, UpdateCommand.Run(new[] { Path.Combine(_root, "a"), Path.Combine(_root, "b"), outDir, "--res-version", "3.0", "--no-password" }));
        }
        finally { Console.SetOut(o); }
        Assert.True(File.Exists(Path.Combine(outDir, "publish", "applicationConfig.txt")));
        Assert.True(File.Exists(Path.Combine(outDir, "publish", "Android", "3.0", "zip", "base-update.zip")));
        Assert.True(File.Exists(Path.Combine(outDir, "packaged", "assetpack", "Android", UpdateBuilder.BuiltinListBundle)));
        Assert.Throws<BundleBuildException>(() => UpdateBuilder.Build(new UpdateBuildOptions { NewContent = Path.Combine(_root, "b"), OutDir = outDir, ResUrl = "ftp://x" }));
    }

    /// <summary>
    /// Lower-case hex, because the builder's hashes are written that way and string equality here
    /// is case-sensitive.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));
}
