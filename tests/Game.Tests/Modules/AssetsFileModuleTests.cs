/*
 * Checks how the resource update decides what is needed, fetches it, unpacks it and then resolves
 * bundle paths and variants. Tests that run an update prepare content or a hand-made zip, start a
 * core through the rig, and drive the app check, the asset check and the download by stepping
 * frames until the module reaches a given state. They then compare the module's file maps, the
 * update folder and the stored resource version with what was published. Content has to be in
 * place before the core starts, and the asset check comes after the app check. Failure cases look
 * for the error state of the step that broke and for an update folder left empty.
 */
using System.Text;
using DevServer;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.Modules;

/// <summary>The rules of the resource update: what is needed, which zip is fetched, how zips install, the error steps.</summary>
[Collection("World")]
public sealed class AssetsFileModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no theory row sees the
    /// folders, server or core of another.
    /// </summary>
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Request path prefix of the published version. Faults are keyed by this prefix plus a file
    /// name, so it has to agree with the platform and version folders used for publishing.
    /// </summary>
    private const string Res = "Android/1.0.1/";

    // ---- the need rule ----

    [Theory]
    [InlineData("", "h", "none", false)]
    [InlineData("new.bundle", "", "none", false)]
    [InlineData("new.bundle", "h", "none", true)]          // neither installed nor packaged
    [InlineData("apk.bundle", "p1", "none", false)]        // packaged with the same hash
    [InlineData("apk.bundle", "p2", "none", true)]
    [InlineData("inst.bundle", "h1", "none", false)]       // installed, unchanged
    [InlineData("inst.bundle", "h2", "none", true)]        // installed with another hash
    [InlineData("inst.bundle", "h1", "size", true)]        // the copy on disk changed length
    [InlineData("inst.bundle", "h1", "time", true)]        // ... or write time
    [InlineData("inst.bundle", "h1", "missing", true)]
    public void The_need_rule(string name, string hash, string change, bool needed)
    {
        // The packaged list names apk.bundle twice, with hashes p0 and p1, so that reading it also
        // shows which row counts when a name is repeated.
        var list = new AssetBundleWriter(UpdateConfig.APK_ASSETBUNDLE_INFO_BUNDLE);
        list.Add(UpdateConfig.APK_ASSTBUNDLE_INFO_FILE, AssetKinds.Text, Encoding.UTF8.GetBytes("apk.bundle|p0|m|1|0\napk.bundle|p1|m|1|0\n"), ".txt");
        list.WriteTo(Path.Combine(_rig.PackDir, UpdateConfig.APK_ASSETBUNDLE_INFO_BUNDLE));
        var file = Path.Combine(_rig.UpdateDir, "inst.bundle");
        Directory.CreateDirectory(_rig.UpdateDir);
        File.WriteAllText(file, "installed");
        // The write time is fixed because the record below must match it: 2024-05-06 07:08:09 UTC
        // is 1,714,979,289 seconds since 1970, and "installed" is 9 bytes long.
        File.SetLastWriteTimeUtc(file, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        _rig.StartCore();
        var record = new AssetItemCacheData { name = "inst.bundle", hash = "h1", size = 9, lastTime = 1_714_979_289 };
        IoCRepository.Instance.Get<IDatabaseService>()!.InsertData(record.name, record, AssetsFileModule.ASSETSFILE_DB_NAME);
        // The file is altered between two core starts, so the second core meets a stored record
        // that may no longer describe what is on disk.
        _rig.Kill();
        switch (change)
        {
            // The new text is 10 bytes instead of 9. Writing it also moves the write time, so the
            // old time is put back to leave the length as the sole difference.
            case "size": File.WriteAllText(file, "installed!"); File.SetLastWriteTimeUtc(file, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)); break;
            // One second later with the same content, so only the time comparison can notice it.
            case "time": File.SetLastWriteTimeUtc(file, new DateTime(2024, 5, 6, 7, 8, 10, DateTimeKind.Utc)); break;
            case "missing": File.Delete(file); break;
        }
        _rig.StartCore();
        Assert.Equal("p1", _rig.Files.PackagedFiles["apk.bundle"].hash); // the later row wins
        // An empty name or an empty hash counts as not needed. Otherwise the hash is held against
        // the installed record or the packaged row, and an installed copy must also still have its
        // recorded length and time.
        Assert.Equal(needed, _rig.Files._confirmFileIsNeedUpdate(name, hash));
        // The local check reports whether the installed copy was disturbed, so its answer follows
        // the change made on disk and not the name or hash being asked about.
        Assert.Equal(change != "none", _rig.Files.CheckLocalAssetsFile());
    }

    /// <summary>
    /// The fraction is dropped and not rounded: 04:05:06.700 gives 981,173,106, not 981,173,107.
    /// Stored times are compared in whole seconds, so a different rounding would make untouched
    /// files look changed.
    /// </summary>
    [Fact]
    public void Record_times_are_utc_seconds()
    {
        var file = Path.Combine(_rig.Root, "t.bin");
        File.WriteAllText(file, "x");
        File.SetLastWriteTimeUtc(file, new DateTime(2001, 2, 3, 4, 5, 6, 700, DateTimeKind.Utc));
        Assert.Equal(981_173_106, AssetsFileModule.FileTime(new FileInfo(file)));
    }

    // ---- which files and zips are fetched ----

    [Fact]
    public void New_packs_come_as_one_zip_changed_files_through_the_update_zip_and_unchanged_ones_not_at_all()
    {
        _rig.ContentA();
        _rig.ContentB();
        var report = _rig.Build("A", "B");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, _rig.RunAppCheck());
        _rig.StartAssetCheck();
        Assert.True(_rig.StepUntil(() => _rig.Files.State == UpdateEventType.ASSET_NEED_UPDATE));

        var files = _rig.Files;
        // The maps to download hold zips here, not the bundles inside them; those bundles are
        // tracked in InZipFiles. Base already exists on the client, so its update zip is enough.
        Assert.Equal(new[] { "zip/base-update.zip" }, files.NowFiles.Keys);
        // French is a new pack and comes as its full zip, while Japanese has only changed and
        // comes as its update zip. The keys are sorted because the order of the map is not part of
        // the rule.
        Assert.Equal(new[] { "zip/localize-fr.zip", "zip/localize-jp-update.zip" }, files.PlayFiles.Keys.OrderBy(n => n));
        // BZip 1 marks the files of the pack that its update zip carries, so the expected names
        // come from the build report instead of a fixed list.
        var baseChanged = report.Packs.Single(p => p.Name == "base").Files.Where(f => f.BZip == 1).Select(f => f.Name);
        Assert.Equal(baseChanged.Concat(new[] { "localize/ui.fr.bundle", "localize/ui.jp.bundle" }).OrderBy(n => n), files.InZipFiles.Keys.OrderBy(n => n));
        Assert.DoesNotContain("ui/extra.bundle", files.InZipFiles.Keys);
        Assert.DoesNotContain("localize/ui.en.bundle", files.InZipFiles.Keys);

        // A pack can lack one of its two zips, hence the null-tolerant name test. First throws
        // when no pack has the zip, so a misspelled name cannot pass as size 0.
        long Size(string zip) => report.Packs.SelectMany(p => new[] { p.Zip, p.UpdateZip }).First(z => z?.Name == zip)!.Size;
        // The sizes reported are those of the zips to be downloaded, not the sum of the bundles
        // they unpack to.
        Assert.Equal(Size("zip/base-update.zip"), files.GetNeedUpdateAssetSize(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Equal(Size("zip/localize-fr.zip") + Size("zip/localize-jp-update.zip"), files.GetNeedUpdateAssetSize(AssetFileDownType.ASSET_TYPE_PLAY));
        Assert.Equal(files.GetNeedUpdateAssetSize(AssetFileDownType.ASSET_TYPE_NOW) + files.GetNeedUpdateAssetSize(AssetFileDownType.ASSET_TYPE_PLAY),
            files.GetNeedUpdateAssetSize(AssetFileDownType.ASSET_TYPE_ALL));
        // A bundle counts as needing an update even when only the zip around it is listed for
        // download.
        Assert.True(files.IsNeedUpdateAssetbundle("localize/ui.fr.bundle"));
        Assert.False(files.IsNeedUpdateAssetbundle("ui/extra.bundle"));
    }

    /// <summary>
    /// Covers a client that skipped a version: it holds A while the server offers C, whose update
    /// zip was made against B. The zip alone would leave the client with the old ui/main.
    /// </summary>
    [Fact]
    public void A_file_changed_in_an_earlier_version_is_fetched_alone_beside_the_update_zip()
    {
        _rig.ContentA();
        _rig.ContentB();
        // C starts as a copy of B's content and then gets one change of its own, so B and C differ
        // in ui/extra alone.
        _rig.ContentB("C");
        _rig.Put("C", "ui/extra/extra.txt", "extra changed in C");
        _rig.Build("A", "B");
        _rig.PublishOnly("B", "C", "1.0.2");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, _rig.RunAppCheck());
        _rig.StartAssetCheck(AssetFileDownType.ASSET_TYPE_NOW);
        Assert.True(_rig.StepUntil(() => _rig.Files.State == UpdateEventType.ASSET_NEED_UPDATE));
        // ui/main changed from A to B only: the C update zip lacks it, so it comes on its own.
        Assert.Contains("ui/main.bundle", _rig.Files.NowFiles.Keys);
        Assert.Contains("zip/base-update.zip", _rig.Files.NowFiles.Keys);
        Assert.Contains("ui/extra.bundle", _rig.Files.InZipFiles.Keys);
        Assert.DoesNotContain("ui/main.bundle", _rig.Files.InZipFiles.Keys);

        _rig.Files.RunAssetsFileUpdate(AssetFileDownType.ASSET_TYPE_NOW);
        Assert.True(_rig.StepUntil(() => _rig.Files.State == UpdateEventType.ASSET_CHECK_FINISH));
        // However each bundle travelled, alone or in the zip, the one opened afterwards must have
        // the MD5 of the published one.
        foreach (var name in new[] { "ui/main.bundle", "ui/extra.bundle", "ui/news.bundle" })
            Assert.Equal(_rig.PublishedFiles().First(f => f.Name == name).Md5, _rig.OpenedFiles()[name]);
    }

    [Fact]
    public void Zips_are_unpacked_one_per_frame()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        var counts = new List<int>();
        _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_ALL, () => _rig.Files.State == UpdateEventType.ASSET_INSTALL);
        // The queue is read before each step. Three zips are fetched (base update, French,
        // Japanese update) and one is already unpacked when this state is first seen, so the
        // readings are 2, 1 and 0, and the frame after 0 finishes.
        while (_rig.Files.State == UpdateEventType.ASSET_INSTALL)
        {
            counts.Add(_rig.Files.UnzipQueueCount);
            _rig.Step();
        }
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.Files.State);
        // The frame that finished the downloads unpacked the first zip; each later frame one more, then the finish.
        Assert.Equal(new[] { 2, 1, 0 }, counts);
    }

    // ---- errors ----

    [Theory]
    [InlineData("module-info", UpdateEventType.ASSET_ERROR_CHECK)]
    [InlineData("file", UpdateEventType.ASSET_ERROR_DOWN)]
    [InlineData("password", UpdateEventType.ASSET_ERROR_INSTALL)]
    [InlineData("play-module-info", UpdateEventType.ASSET_ERROR_CHECK)]
    [InlineData("play-file", UpdateEventType.ASSET_ERROR_DOWN)]
    public void Each_update_type_fails_with_its_own_step(string what, UpdateEventType expected)
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        var notFound = new HttpFault(HttpFaultKind.NotFound);
        switch (what)
        {
            case "module-info": _rig.Http.SetFault(Res + "moduleinfo/base.bundle", notFound); break;
            case "file": _rig.Http.SetFault(Res + "zip/base-update.zip", notFound); break;
            // The zips were already packed by the build above, so changing the password now lets
            // the download succeed and makes the unpacking fail.
            case "password": CryptoSettings.ZipPassword = "not the password"; break;
            case "play-module-info": _rig.Http.SetFault(Res + "moduleinfo/localize-jp.bundle", notFound); break;
            case "play-file": _rig.Http.SetFault(Res + "zip/localize-fr.zip", notFound); break;
        }
        // Packs fetched during play have their own entry point. It needs the app check and the
        // refreshed pack info first, whereas RunUpdate covers the whole sequence for the other
        // cases.
        if (what.StartsWith("play-", StringComparison.Ordinal))
        {
            Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, _rig.RunAppCheck());
            _rig.Packs.UpdateResPackInfo();
            _rig.Files.RunPlayDownAssetsFileUpdate(_rig.AssetSteps.Add);
            // Waits for any final state and not just the expected one, so a wrong ending is
            // reported at once with its steps and requests.
            _rig.StepUntil(() => _rig.Files.State is UpdateEventType.ASSET_CHECK_FINISH or UpdateEventType.ASSET_ERROR_CHECK
                or UpdateEventType.ASSET_ERROR_DOWN or UpdateEventType.ASSET_ERROR_INSTALL);
            Assert.True(expected == _rig.Files.State, string.Join(",", _rig.AssetSteps) + " requests: " + string.Join(",", _rig.Http.Requests.Select(r => r.Path + ":" + r.Status)));
        }
        else
        {
            Assert.Equal(expected, _rig.RunUpdate());
        }
        // A failed update must not record the new version, or the next start would take the old
        // files for current ones.
        Assert.NotEqual("1.0.1", _rig.StoredResVersion);
        Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
    }

    /// <summary>
    /// The second call arrives while the first check is still in its begin state. An unchanged
    /// staging value shows that it started no run of its own, and the first check must still reach
    /// its normal result.
    /// </summary>
    [Fact]
    public void A_second_check_while_one_begins_only_warns()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, _rig.RunAppCheck());
        _rig.StartAssetCheck();
        Assert.Equal(UpdateEventType.ASSET_CHECK_BEGIN, _rig.Files.State);
        var staging = _rig.Files.RunStaging;
        _rig.Files.RunAssetsFileCheck(HotUpdateRig.BaseResVersion, null, AssetFileDownType.ASSET_TYPE_ALL);
        Assert.Equal(staging, _rig.Files.RunStaging);
        Assert.True(_rig.StepUntil(() => _rig.Files.State == UpdateEventType.ASSET_NEED_UPDATE));
    }

    // ---- zips made by hand ----

    private static string Md5(byte[] b) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(b));

    /// <summary>Publishes one pack "extra" (needed now) whose zip is made by <paramref name="fill"/>.</summary>
    private void PublishHandMadePack(Action<ZipOutputStream> fill, params (string Name, byte[] Bytes)[] listed)
    {
        var dir = Path.Combine(_rig.Publish, "Android", "1.0.1");
        Directory.CreateDirectory(Path.Combine(dir, "zip"));
        var rows = new StringBuilder();
        // Rows are built from the listed argument, not from what fill puts in the zip, so a test
        // can make the list and the zip disagree on purpose.
        foreach (var (name, bytes) in listed) rows.Append($"{name}|h-{Md5(bytes)}|{Md5(bytes)}|{bytes.Length}|0\n");
        var info = new AssetBundleWriter("moduleinfo/extra.bundle");
        info.Add("extra", AssetKinds.Text, Encoding.UTF8.GetBytes(rows.ToString()), ".txt");
        var infoBytes = info.ToBytes();
        // Also creates the folder while the path argument is being evaluated, which is before
        // WriteAllBytes opens the file.
        File.WriteAllBytes(Path.Combine(dir, "moduleinfo", "extra.bundle").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), infoBytes);
        using (var ms = new MemoryStream())
        {
            // IsStreamOwner false keeps the memory stream open when the zip stream is disposed, as
            // its bytes are read afterwards.
            using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
            {
                // The password has to be set before fill runs, because the entries are encrypted
                // as they are written.
                zip.Password = CryptoSettings.ZipPassword;
                fill(zip);
                zip.Finish();
            }
            File.WriteAllBytes(Path.Combine(dir, "zip", "extra.zip"), ms.ToArray());
        }
        var zipBytes = File.ReadAllBytes(Path.Combine(dir, "zip", "extra.zip"));
        // MD5 and size are taken from the real bytes, so both downloads pass their checks and a
        // failure in these tests comes from the content of the list or the zip.
        _rig.Http.ApplicationConfig =
            $"<Root><resVer>1.0.1</resVer><resUrl>{_rig.Http.BaseUrl}</resUrl><updateDir>1.0.1</updateDir>" +
            $"<resModuleList name=\"extra\" Flag=\"1\" bUse=\"true\">" +
            $"<item name=\"moduleinfo/extra.bundle\" hash=\"{Md5(infoBytes)}\" md5=\"{Md5(infoBytes)}\" size=\"{infoBytes.Length}\" />" +
            $"<zipItem name=\"zip/extra.zip\" hash=\"z\" md5=\"{Md5(zipBytes)}\" size=\"{zipBytes.Length}\" /></resModuleList></Root>";
    }

    /// <summary>
    /// Null bytes make a folder entry with no size set, and an empty array makes a file entry of
    /// size 0. Neither writes any data, but both are opened and closed like the rest.
    /// </summary>
    private static void Entry(ZipOutputStream zip, string name, byte[]? bytes)
    {
        var entry = new ZipEntry(name) { AESKeySize = 256 };
        if (bytes is not null) entry.Size = bytes.Length;
        zip.PutNextEntry(entry);
        if (bytes is { Length: > 0 }) zip.Write(bytes, 0, bytes.Length);
        zip.CloseEntry();
    }

    /// <summary>
    /// Folder entries and entries missing from the list do not stop the install. They are passed
    /// over, so unlisted.bin never reaches the update folder, while the listed empty file is
    /// created and gets a path.
    /// </summary>
    [Fact]
    public void A_zip_with_folder_entries_and_empty_files_installs()
    {
        var data = Encoding.ASCII.GetBytes("abc");
        PublishHandMadePack(zip =>
        {
            Entry(zip, "data/", null);
            Entry(zip, "data/empty.bin", Array.Empty<byte>());
            Entry(zip, "data/x.bin", data);
            Entry(zip, "data/unlisted.bin", data);
        }, ("data/empty.bin", Array.Empty<byte>()), ("data/x.bin", data));
        _rig.StartCore();

        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(_rig.UpdateDir, "data", "x.bin")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(_rig.UpdateDir, "data", "empty.bin")));
        Assert.False(File.Exists(Path.Combine(_rig.UpdateDir, "data", "unlisted.bin")));
        Assert.Equal(Path.Combine(_rig.UpdateDir, "data", "empty.bin").Replace('\\', '/'), _rig.Files.GetAssetbundlePath("data/empty.bin"));
        Assert.Equal("1.0.1", _rig.StoredResVersion);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("..\\outside.bin")]
    [InlineData("data/../../outside.bin")]
    public void A_zip_entry_that_would_leave_the_update_folder_is_refused(string evil)
    {
        var data = Encoding.ASCII.GetBytes("abc");
        // The good entry comes first, so the final check also shows that a file unpacked before
        // the refusal is not left installed. Unlike a merely unlisted entry, one that climbs out
        // fails the whole install: data/../../outside.bin resolves to one level above the update
        // folder.
        PublishHandMadePack(zip =>
        {
            Entry(zip, "data/x.bin", data);
            Entry(zip, evil, data);
        }, ("data/x.bin", data));
        _rig.StartCore();

        Assert.Equal(UpdateEventType.ASSET_ERROR_INSTALL, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.False(File.Exists(Path.Combine(_rig.Data, "outside.bin")));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "outside.bin")));
        Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
    }

    /// <summary>
    /// "abd" and "abc" have the same length, so the size cannot tell them apart and only the
    /// checksum of the content can.
    /// </summary>
    [Fact]
    public void An_entry_whose_bytes_differ_from_its_list_does_not_install()
    {
        PublishHandMadePack(zip => Entry(zip, "data/x.bin", Encoding.ASCII.GetBytes("abd")), ("data/x.bin", Encoding.ASCII.GetBytes("abc")));
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_ERROR_INSTALL, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
    }

    [Fact]
    public void An_update_zip_of_many_entries_is_made_durable_at_the_commit_not_per_entry()
    {
        var files = Enumerable.Range(0, 40).Select(i => ("data/f" + i + ".bin", Encoding.ASCII.GetBytes("bytes of " + i))).ToArray();
        PublishHandMadePack(zip => { foreach (var (name, bytes) in files) Entry(zip, name, bytes); }, files);
        _rig.StartCore();
        // The counter belongs to the thread, so it sees the install because frames are stepped on
        // this one. It is read after the core has started, which leaves the syncs of the startup
        // out of the difference.
        long before = DiskSync.SyncsOnThisThread;

        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Equal(40, Directory.GetFiles(Path.Combine(_rig.UpdateDir, "data")).Length);
        // The staged set, the journal and the moves: a handful, far fewer than one per entry.
        Assert.InRange(DiskSync.SyncsOnThisThread - before, 2, 10);
    }

    [Fact]
    public void An_entry_that_inflates_past_its_listed_size_is_refused_after_one_extra_byte()
    {
        var listed = Encoding.ASCII.GetBytes("abc");
        var bomb = new byte[16 * 1024 * 1024];   // zeros: a few kilobytes in the zip
        // The entry begins with exactly the three listed bytes, so the mismatch first shows at the
        // fourth byte. That is the 4 in the logged size 4/3, bytes read against bytes listed.
        listed.CopyTo(bomb, 0);
        PublishHandMadePack(zip => Entry(zip, "data/x.bin", bomb), ("data/x.bin", listed));
        using var log = new Game.Tests.Download.DownloadLogCapture();
        _rig.StartCore();

        Assert.Equal(UpdateEventType.ASSET_ERROR_INSTALL, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
        // Reading stopped at the listed size + 1, not at the 16 MiB the entry inflates to.
        Assert.Contains(log.Lines, l => l.text.Contains("name:data/x.bin, size:4/3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The zip itself is harmless here and only the list climbs out of the folder. The update
    /// therefore fails in the check step, before anything is installed.
    /// </summary>
    [Fact]
    public void A_list_naming_a_file_outside_the_resource_root_is_refused()
    {
        var data = Encoding.ASCII.GetBytes("abc");
        PublishHandMadePack(zip => Entry(zip, "data/x.bin", data), ("../../escape.bin", data));
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_ERROR_CHECK, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
    }

    // ---- bundle paths and variants ----

    [Theory]
    [InlineData("ui/login.en.bundle", true, "ui/login.bundle", "en")]
    [InlineData("ui/login.bundle.en", true, "ui/login.bundle", "en")]
    [InlineData("ui/login.en", true, "ui/login", "en")]
    [InlineData("ui/login.bundle", false, "", "")]
    [InlineData("ui.v2/login", false, "", "")]
    [InlineData("", false, "", "")]
    public void Variant_names_split_and_join(string name, bool split, string baseName, string variant)
    {
        // A variant is the extra suffix of the file name, before or after .bundle. A dot in a
        // folder name, as in ui.v2/login, does not count, and without a variant both results are
        // empty strings.
        Assert.Equal(split, AssetsFileModule.SplitVariant(name, out var b, out var v));
        Assert.Equal((baseName, variant), (b, v));
        // ui/login.en.bundle and ui/login.bundle.en split into the same pair, and JoinVariant
        // gives back the first spelling. The second is therefore compared with its base name plus
        // .en and not sent through the join.
        if (split) Assert.Equal(name.EndsWith(".bundle.en") ? baseName + ".en" : name, name.EndsWith(".bundle.en") ? name : AssetsFileModule.JoinVariant(b, v));
    }

    [Fact]
    public void A_language_pack_whose_list_has_no_rows_is_logged_and_skipped()
    {
        _rig.ContentA();
        _rig.Build("A", "A");
        var info = new AssetBundleWriter("moduleinfo/localize-en.bundle");
        info.Add("localize-en", AssetKinds.Text, Array.Empty<byte>(), ".txt");
        // Replaces the packaged list after the build and before the core starts, so the module
        // finds a list that exists but has no rows.
        File.WriteAllBytes(Path.Combine(_rig.PackDir, "moduleinfo", "localize-en.bundle"), info.ToBytes());
        using var log = new Game.Tests.Download.DownloadLogCapture();
        _rig.StartCore();

        _rig.Files.CheckEnablePackAssetVariant();
        // With the pack skipped there is no mapping, and the name comes back unchanged.
        Assert.Equal("localize/ui.bundle", _rig.Files.CheckAssetbundleName("localize/ui.bundle"));
        Assert.True(log.Has("ERROR", "Check Enable Pack asset variant,  items is null, file:moduleinfo/localize-en.bundle"),
            string.Join("\n", log.Lines));
    }

    [Fact]
    public void Enabled_language_packs_map_their_variants_and_switching_unloads_the_previous_one()
    {
        _rig.ContentA();
        // Puts the Japanese variant into a pack of its own, so that there is a second language
        // pack to switch to.
        _rig.Put("A", "localize/ui.jp/bundle.json", """{ "pack": "localize-jp" }""");
        _rig.Build("A", "A");
        _rig.StartCore();
        var files = _rig.Files;
        // Variants are not mapped by starting the core; names stay as they are until the enabled
        // packs have been checked.
        Assert.Equal("localize/ui.bundle", files.CheckAssetbundleName("localize/ui.bundle"));
        files.CheckEnablePackAssetVariant();
        Assert.Equal("localize/ui.en.bundle", files.CheckAssetbundleName("localize/ui.bundle"));

        Assert.True(_rig.Packs.EnablePackAssetVariantByName("localize-jp"));
        Assert.Equal("localize/ui.jp.bundle", files.CheckAssetbundleName("localize/ui.bundle"));
        // Collects the language packs still in use apart from the Japanese one. An empty result
        // means the English pack was switched off, and otherwise the failure shows the name of the
        // pack left on.
        Assert.Equal("", _rig.Packs.GetAllResPackInfo().Where(p => p.bUse && p.type == "localize").Select(p => p.name).Except(new[] { "localize-jp" }).FirstOrDefault() ?? "");

        // Packaged files are found in the packaged folder; names that leave it, or are unknown, get no path.
        Assert.Equal(Path.Combine(_rig.PackDir, "ui", "main.bundle").Replace('\\', '/'), files.GetAssetbundlePath("ui/main.bundle"));
        Assert.Equal("", files.GetAssetbundlePath("../../etc/passwd"));
        Assert.Equal("", files.GetAssetbundlePath("ui/none.bundle"));
    }
}

internal static class TestStringExtensions
{
    /// <summary>
    /// Returns the same string after running the action, so a side effect on a path can sit inside
    /// the expression that uses it.
    /// </summary>
    public static string Also(this string s, Action<string> act)
    {
        act(s);
        return s;
    }
}
