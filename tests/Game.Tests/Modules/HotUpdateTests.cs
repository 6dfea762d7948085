/*
 * Drives the complete resource update against a local HTTP service, with the rig playing the
 * device: it builds version A as the packaged files, publishes version B, and runs the real
 * modules frame by frame. One class covers a full update and clearing it, another the files left
 * to be fetched during play, and the last one kills, damaged files and bad lists. A restart is
 * simulated by Kill followed by StartCore on the same folders, so whatever survives must come from
 * disk. Most tests end by comparing the hash of every published file with what the game would
 * open.
 */
using BundleBuilder.Update;
using DevServer;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

/// <summary>The whole resource update against the local service: A shipped, B published, the device updated.</summary>
[Collection("World")]
public sealed class HotUpdateTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The order matters: Build reads both content folders and writes the packaged and published
    /// trees, and the core needs those trees when it starts.
    /// </summary>
    private void ShipAPublishB()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
    }

    /// <summary>
    /// The snapshot must be taken before the update runs; it proves that installing never writes
    /// into the packaged tree.
    /// </summary>
    private void AssertNewVersionInstalled(Dictionary<string, string> packagedBefore)
    {
        Assert.Equal("1.0.1", _rig.StoredResVersion);
        // The name is on both sides of the comparison, so a failure shows which file is wrong.
        foreach (var (name, md5) in _rig.PublishedFiles()) Assert.Equal((name, md5), (name, _rig.OpenedFiles()[name]));
        // Only files that differ from the packaged ones were installed, and nothing half-written is left.
        var installed = HotUpdateRig.Snapshot(_rig.UpdateDir);
        // ChangedFiles does not contain the module-info lists, so they are added by hand. There is
        // none for localize-en because that pack is the same in A and B.
        Assert.Equal(_rig.Report!.ChangedFiles.Concat(new[] { "moduleinfo/base.bundle", "moduleinfo/localize-fr.bundle", "moduleinfo/localize-jp.bundle" }).OrderBy(n => n, StringComparer.Ordinal),
            installed.Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(packagedBefore, HotUpdateRig.Snapshot(_rig.Packaged));
        Assert.False(File.Exists(UpdateConfig.UPDATE_COMMIT_JOURNAL));
    }

    [Fact]
    public void A_full_update_installs_every_changed_file_and_stores_the_version()
    {
        ShipAPublishB();
        var packaged = HotUpdateRig.Snapshot(_rig.Packaged);
        // ui/news exists in B alone, so before the update there is no packaged copy to fall back
        // on.
        Assert.Equal("(missing)", _rig.OpenedFiles()["ui/news.bundle"]);

        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());

        Assert.Equal(new[]
        {
            UpdateEventType.ASSET_CHECK_BEGIN, UpdateEventType.ASSET_CHECK_RESINFO, UpdateEventType.ASSET_NEED_UPDATE,
            UpdateEventType.ASSET_DOWNLOAD, UpdateEventType.ASSET_INSTALL, UpdateEventType.ASSET_CHECK_FINISH,
        }, _rig.AssetSteps);
        AssertNewVersionInstalled(packaged);
        Assert.True(_rig.Files.IsHotUpdate());

        // The next start finds the version current and does not check again.
        _rig.Kill();
        _rig.StartCore();
        // Cleared after the restart, so the check below judges the second run by itself.
        _rig.Http.ClearRequests();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        Assert.Equal(new[] { UpdateEventType.ASSET_CHECK_FINISH }, _rig.AssetSteps);
        // Resources are published below "Android/", so no such request means that neither lists
        // nor files were fetched again.
        Assert.DoesNotContain(_rig.Http.Requests, r => r.Path.StartsWith("Android/", StringComparison.Ordinal));
        AssertNewVersionInstalled(packaged);
    }

    [Fact]
    public void Clearing_the_update_data_forgets_every_installed_file()
    {
        ShipAPublishB();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        Assert.NotEmpty(HotUpdateRig.Snapshot(_rig.UpdateDir));

        Duvenor.Runtime.Shell.UpdateScene.ClearUpdateData();
        Assert.False(Directory.Exists(_rig.UpdateDir));
        var db = IoCRepository.Instance.Get<IDatabaseService>()!;
        // The rows must go together with the folder; rows left behind would describe files that
        // are no longer there.
        Assert.Equal(0, db.Count(AssetsFileModule.ASSETSFILE_DB_NAME));
        Duvenor.Runtime.Shell.UpdateScene.ClearUpdateData(); // nothing left to clear: quiet

        // The next start opens the packaged copies again.
        _rig.Kill();
        _rig.StartCore();
        Assert.Empty(_rig.Files.InstalledFiles);
        // With the installed copy gone, the path leads back to the packaged file, whose content is
        // version A.
        Assert.Equal(HotUpdateRig.Md5Of(Path.Combine(_rig.PackDir, "ui", "main.bundle")), _rig.OpenedFiles()["ui/main.bundle"]);
    }
}

/// <summary>
/// Covers updates that fetch just the files needed now and leave the language packs not in use to
/// be downloaded on demand.
/// </summary>
[Collection("World")]
public sealed class HotUpdateLaterFilesTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const string Jp = "localize/ui.jp.bundle";
    private const string Fr = "localize/ui.fr.bundle";

    private (bool Called, bool Ok) Fetch(string name)
    {
        bool called = false, ok = false;
        // The callback may come in a later frame, so frames are stepped until it arrives. It must
        // carry the name that was asked for.
        _rig.Files.CheckAndCacheAssetbundle(name, (n, r) => { Assert.Equal(name, n); called = true; ok = r; });
        Assert.True(_rig.StepUntil(() => called), "the on-demand download was never answered");
        return (called, ok);
    }

    /// <summary>
    /// First throws if the name was not published, so a misspelt name cannot pass unnoticed.
    /// </summary>
    private string Published(string name) => _rig.PublishedFiles().First(f => f.Name == name).Md5;

    [Fact]
    public void An_update_of_the_files_needed_now_keeps_the_version_until_the_later_files_arrived()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();

        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.Equal(Published("ui/news.bundle"), _rig.OpenedFiles()["ui/news.bundle"]);
        // The run finished, but the version is not stored while files are pending: a stored
        // version would make the next start skip the check and lose track of them.
        Assert.False(UserDataManagerHas());
        Assert.True(_rig.Files.IsNeedUpdateAssetbundle(Jp));
        Assert.True(_rig.Files.IsNeedUpdateAssetbundle(Fr));
        // The Japanese file still opens as its packaged version A, so the game has something to
        // show until the download.
        Assert.NotEqual(Published(Jp), _rig.OpenedFiles()[Jp]);

        // A restart checks again, finds only the later files missing and asks nothing.
        _rig.Kill();
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        Assert.DoesNotContain(UpdateEventType.ASSET_NEED_UPDATE, _rig.AssetSteps);
        Assert.True(_rig.Files.IsNeedUpdateAssetbundle(Jp));

        // Fetched while playing: each answers its waiter once it is in place; the second completes the set.
        Assert.Equal((true, true), Fetch(Jp));
        Assert.Equal(Published(Jp), _rig.OpenedFiles()[Jp]);
        Assert.False(_rig.Files.IsNeedUpdateAssetbundle(Jp));
        // The Japanese file is in place but the French one is still missing, so the set is
        // incomplete and the version must wait.
        Assert.False(UserDataManagerHas());
        Assert.Equal((true, true), Fetch(Fr));
        Assert.Equal("1.0.1", _rig.StoredResVersion);
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.Files.State);
        // A file that needs nothing is answered at once.
        Assert.Equal((true, true), Fetch("ui/extra.bundle"));
    }

    [Fact]
    public void A_failed_download_while_playing_answers_false_and_stays_pending()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        // Counted before the failure, to show later that a download during play reports no steps
        // to the callback of the finished update.
        var steps = _rig.AssetSteps.Count;

        _rig.Http.SetFault("Android/1.0.1/" + Jp, new HttpFault(HttpFaultKind.NotFound));
        int answers = 0;
        bool second = false;
        _rig.Files.CheckAndCacheAssetbundle(Jp, (_, ok) => { answers++; Assert.False(ok); });
        // A second waiter for the same file, asked while the first is pending; both must be
        // answered, and with false.
        _rig.Files.CheckAndCacheAssetbundle(Jp, (_, ok) => { second = !ok; });
        Assert.True(_rig.StepUntil(() => answers == 1 && second));
        // Five more frames give a wrongly repeated answer the chance to show up.
        _rig.Step(5);
        Assert.Equal(1, answers);
        Assert.True(_rig.Files.IsNeedUpdateAssetbundle(Jp));
        Assert.Equal(steps, _rig.AssetSteps.Count); // no step reported to the (gone) loading screen
        Assert.True(File.Exists(_rig.Files.GetAssetbundlePath(Jp))); // the packaged copy is untouched

        _rig.Http.SetFault("Android/1.0.1/" + Jp, null);
        // The failure left the file pending, so asking again starts a new download once the fault
        // is lifted.
        Assert.Equal((true, true), Fetch(Jp));
        Assert.Equal(Published(Jp), _rig.OpenedFiles()[Jp]);
    }

    [Fact]
    public void A_bundle_whose_download_fails_answers_the_bundle_manager_with_nothing_and_idle_unloading_goes_on()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_NOW));
        var bundles = _rig.Core!.GetModule<AssetBundleModule>()!;
        var driver = new FrameDriver();
        var maxDelta = EngineTime.MaximumDeltaTime;
        // The frames below are 3 seconds long, and the engine's limit on frame time would shorten
        // them. The setting is global, so the finally block puts it back.
        EngineTime.MaximumDeltaTime = 1000f;
        try
        {
            void Frame(float dt)
            {
                // Engine time moves first, so the modules see the new time in the same frame.
                driver.Step(dt);
                _rig.Core!.Update(dt);
                _rig.Core.LateUpdate();
            }

            // An idle bundle that the unused-bundle checks may take.
            AssetBundleInfo? idle = null;
            // A synchronous load calls back before returning, so the result can be tested on the
            // next line.
            bundles.LoadAssetBundle("ui/extra.bundle", abi => idle = abi, ResourceLoadMethod.Sync);
            Assert.NotNull(idle);

            // Every try of the download answers late and fails.
            _rig.Http.SetFault("Android/1.0.1/" + Jp, new HttpFault(HttpFaultKind.NotFound) { HeadDelayMs = 400 });
            int answers = 0;
            AssetBundleInfo? got = null;
            bundles.LoadAssetBundle(Jp, abi => { answers++; got = abi; }, ResourceLoadMethod.ASync);
            Assert.Equal(ResourceLoadState.DownLoad, bundles.LoadingABTaskDict[Jp].LoadState);

            // While it waits for its download the checks are held back.
            for (int i = 0; i < 4; i++) Frame(3f);
            Assert.Equal(0, answers);
            Assert.True(bundles.TryGetLoadedABType("ui/extra.bundle", out _, out _));

            Assert.True(_rig.StepUntil(() => answers > 0), "the failed download was never answered");
            Assert.Equal(1, answers);
            Assert.Null(got);
            // The failed load must leave the task list, since an entry left there would go on
            // holding back the unloading.
            Assert.Empty(bundles.LoadingABTaskDict);
            Assert.True(_rig.Files.IsNeedUpdateAssetbundle(Jp));

            // Nothing is left loading: the next check takes the idle bundle.
            Frame(0.1f);
            Assert.False(bundles.TryGetLoadedABType("ui/extra.bundle", out _, out _));
            Assert.Equal(1, answers);
        }
        finally
        {
            EngineTime.MaximumDeltaTime = maxDelta;
        }
    }

    /// <summary>
    /// Asks whether the key exists at all, not what it holds.
    /// </summary>
    private static bool UserDataManagerHas() => Duvenor.Runtime.Services.UserDataManager.HasKey(UpdateConfig.RES_VERSION_KEY);
}

/// <summary>Killing the update anywhere and starting again against the same folders ends in the new version.</summary>
[Collection("World")]
public sealed class HotUpdateReliabilityTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const string Res = "Android/1.0.1/";

    /// <summary>
    /// Listed in the order an update passes through them; "mid-move" is handled by the default
    /// branch below.
    /// </summary>
    public static TheoryData<string> KillPoints => new() { "mid-file", "between-files", "mid-unzip", "before-move", "mid-move" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_killed_update_finishes_on_the_next_start(string point)
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        var packaged = HotUpdateRig.Snapshot(_rig.Packaged);
        _rig.StartCore();
        var files = _rig.Files;
        Func<bool> killNow;
        switch (point)
        {
            case "mid-file":
                // Sending 64 bytes every 20 ms keeps the partial ".download" file on disk long
                // enough to be seen between two frames.
                _rig.Http.SetFault(Res + "zip/base-update.zip", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 64, DelayMs = 20, Times = 1 });
                killNow = () => File.Exists(Path.Combine(files.RunStaging, "zip", "base-update.zip.download"));
                break;
            case "between-files":
                // All three zips answer late, so the frame loop can catch the moment when one has
                // arrived and two are outstanding.
                foreach (var zip in new[] { "zip/base-update.zip", "zip/localize-fr.zip", "zip/localize-jp-update.zip" })
                    _rig.Http.SetFault(Res + zip, new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 400, Times = 1 });
                killNow = () => files.State == UpdateEventType.ASSET_DOWNLOAD && files.NowFiles.Count + files.PlayFiles.Count == 2;
                break;
            case "mid-unzip":
                // Of three zips, one or two are left in the queue: unzipping has begun but is not
                // finished.
                killNow = () => files.State == UpdateEventType.ASSET_INSTALL && files.UnzipQueueCount is > 0 and < 3;
                break;
            case "before-move":
                // An empty queue during install means that everything is unzipped; the check after
                // the run confirms that no file has been moved yet.
                killNow = () => files.State == UpdateEventType.ASSET_INSTALL && files.UnzipQueueCount == 0;
                break;
            default:
                // The hook breaks the move off at index 2, so some files are in place, others
                // still staged, and the journal stays on disk.
                files.CommitInterrupt = i => i == 2;
                killNow = () => File.Exists(UpdateConfig.UPDATE_COMMIT_JOURNAL);
                break;
        }
        bool reached = false;
        // Once true, reached stays true without asking again. If the update ends first it stays
        // false, and the test fails instead of passing without a kill.
        _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_ALL, () => reached = reached || killNow());
        Assert.True(reached, "the kill point " + point + " was not reached: " + string.Join(",", _rig.AssetSteps));
        bool moving = point == "mid-move";
        Assert.NotEqual("1.0.1", _rig.StoredResVersion);
        // A kill during the move may leave new files in the update folder, so the empty-folder
        // check does not apply there.
        if (!moving)
        {
            // Nothing was moved yet: the installed set is the old one.
            Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
        }
        _rig.Kill();

        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        Assert.Equal("1.0.1", _rig.StoredResVersion);
        foreach (var (name, md5) in _rig.PublishedFiles()) Assert.Equal((name, md5), (name, _rig.OpenedFiles()[name]));
        var expected = _rig.Report!.ChangedFiles.Concat(new[] { "moduleinfo/base.bundle", "moduleinfo/localize-fr.bundle", "moduleinfo/localize-jp.bundle" });
        // Compares the complete set of names, so a leftover file fails the test as surely as a
        // missing one.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), HotUpdateRig.Snapshot(_rig.UpdateDir).Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(packaged, HotUpdateRig.Snapshot(_rig.Packaged));
        Assert.False(File.Exists(UpdateConfig.UPDATE_COMMIT_JOURNAL));
        // No partial download, staged copy or zip of either run is left behind.
        Assert.Empty(HotUpdateRig.Snapshot(UpdateConfig.UPDATE_STAGING_PATH));
    }

    [Fact]
    public void A_staged_file_damaged_before_the_interrupted_move_is_finished_is_fetched_again_not_installed()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        // Breaking off at index 0 leaves the last file of the journal in staging, ready to be
        // damaged.
        _rig.Files.CommitInterrupt = i => i == 0;
        _rig.RunUpdate(AssetFileDownType.ASSET_TYPE_ALL, () => File.Exists(UpdateConfig.UPDATE_COMMIT_JOURNAL));
        // Read into memory before the restart, because the next start works through the journal
        // and its staging folder.
        var journal = UpdateJournal.Read(UpdateConfig.UPDATE_COMMIT_JOURNAL)!;
        Assert.True(journal.Files.Count > 1);
        _rig.Kill();

        // A file still waiting in the staging folder is not what was verified any more.
        var victim = journal.Files[^1];
        var staged = Path.Combine(journal.Staging, victim.Name);
        var bytes = File.ReadAllBytes(staged);
        // XOR with a non-zero value is certain to change the byte, and the length stays the same,
        // so the damage shows in the content and not in the size.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(staged, bytes);

        _rig.StartCore();
        // Checked before RunUpdate: starting the core must not complete the interrupted update
        // with a damaged file.
        Assert.NotEqual("1.0.1", _rig.StoredResVersion);
        var installed = Path.Combine(_rig.UpdateDir, victim.Name);
        // A missing file or one with other content is fine here; what must not happen is the
        // damaged bytes being installed.
        Assert.False(File.Exists(installed) && File.ReadAllBytes(installed).SequenceEqual(bytes), "the damaged copy was installed");
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        Assert.Equal("1.0.1", _rig.StoredResVersion);
        foreach (var (name, md5) in _rig.PublishedFiles()) Assert.Equal((name, md5), (name, _rig.OpenedFiles()[name]));
    }

    [Fact]
    public void A_corrupted_installed_file_is_found_and_fetched_again()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        _rig.Kill();

        var path = Path.Combine(_rig.UpdateDir, "ui", "main.bundle");
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        // The size is unchanged, so the time stamp is moved a minute ahead to make sure it differs
        // from the one at install.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        _rig.StartCore();
        _rig.Http.ClearRequests();
        Assert.Equal(UpdateEventType.ASSET_CHECK_FINISH, _rig.RunUpdate());
        // ui/main belongs to the base pack, so a request for that pack's zip shows that the damage
        // was noticed although the stored version was current.
        Assert.Contains(_rig.Http.Requests, r => r.Path == Res + "zip/base-update.zip");
        foreach (var (name, md5) in _rig.PublishedFiles()) Assert.Equal((name, md5), (name, _rig.OpenedFiles()[name]));
    }

    [Fact]
    public void A_module_info_list_with_a_wrong_md5_stops_the_check()
    {
        _rig.ContentA();
        _rig.ContentB();
        _rig.Build("A", "B");
        _rig.StartCore();
        _rig.Http.SetFault(Res + "moduleinfo/base.bundle", new HttpFault(HttpFaultKind.WrongBytes));

        Assert.Equal(UpdateEventType.ASSET_ERROR_CHECK, _rig.RunUpdate());
        // The list is rejected before anything it names is installed, so the update folder stays
        // empty.
        Assert.Empty(HotUpdateRig.Snapshot(_rig.UpdateDir));
        Assert.NotEqual("1.0.1", _rig.StoredResVersion);

        // The loading screen's retry runs the check again from the start.
        _rig.Http.SetFault(Res + "moduleinfo/base.bundle", null);
        _rig.StartAssetCheck();
        // Reaching ASSET_NEED_UPDATE is enough: it means the list was fetched again and accepted
        // this time.
        Assert.True(_rig.StepUntil(() => _rig.Files.State == UpdateEventType.ASSET_NEED_UPDATE));
    }
}
