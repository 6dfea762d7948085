using System.Security.Cryptography;
using System.Text;
using BundleBuilder.Update;
using DevServer;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Modules;

/// <summary>
/// A device and a resource service in temp folders: content folders A and B made by the tests, the update
/// builder's packaged and published trees, the local HTTP service serving "publish" on 127.0.0.1, and the real
/// base core (database, application, packs, update files, bundles) started and stopped like the game does.
/// </summary>
internal sealed class HotUpdateRig : IDisposable
{
    public const string BuildVersion = "1.0.0";
    public const string BaseResVersion = "1.0.0";

    public readonly string Root = Directory.CreateTempSubdirectory("hotupdate-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Out => Path.Combine(Root, "out");
    public string Packaged => Path.Combine(Out, UpdateBuilder.PackagedFolder);
    public string PackDir => Path.Combine(Packaged, "assetpack", "Android");
    public string Publish => Path.Combine(Out, UpdateBuilder.PublishFolder);
    public string UpdateDir => Path.Combine(Data, "update");

    public HttpDevService Http { get; }
    public ModuleCore? Core { get; private set; }
    public ApplicationModule App => Core!.GetModule<ApplicationModule>()!;
    public ResPackModule Packs => Core!.GetModule<ResPackModule>()!;
    public AssetsFileModule Files => Core!.GetModule<AssetsFileModule>()!;
    public UpdateBuilder.UpdateBuildReport? Report { get; private set; }
    public readonly List<UpdateEventType> AppSteps = new();
    public readonly List<UpdateEventType> AssetSteps = new();

    public HotUpdateRig()
    {
        World.Reset();
        SingletonManager.Instance.DestorySingletons();
        EngineTime.ManualClock = true;
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Publish);
        Engine.App.PersistentDataPath = Data;
        Engine.App.PackagedPath = Packaged;
        Engine.App.TemporaryCachePath = Path.Combine(Root, "cache");
        CryptoSettings.ResetToDefaults();
        Http = new HttpDevService(Publish);
        Http.Start();
    }

    // ---- content ----

    public string ContentDir(string version) => Path.Combine(Root, "content-" + version);

    public void Put(string version, string rel, string text)
    {
        var path = Path.Combine(ContentDir(version), "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Packs_(string version, string json)
    {
        Directory.CreateDirectory(ContentDir(version));
        File.WriteAllText(Path.Combine(ContentDir(version), PackSetting.FileName), json);
    }

    public const string PackJson = """
        [ { "name": "localize-en", "type": "localize", "flag": 1, "bUse": true },
          { "name": "localize-jp", "type": "localize", "flag": 0, "bUse": false },
          { "name": "localize-fr", "type": "localize", "flag": 0, "bUse": false } ]
        """;

    /// <summary>Version A: three base bundles and two language packs.</summary>
    public void ContentA(string v = "A")
    {
        Packs_(v, PackJson);
        Put(v, "config/logconfig/LogConfig.xml", "<log4net><root><level value=\"INFO\"/></root></log4net>");
        Put(v, "ui/main/main.txt", "main screen, version A");
        Put(v, "ui/extra/extra.txt", "extra, the same in every version");
        Put(v, "localize/ui.en/UpdateSceneCfg.txt", "context_1|hello");
        Put(v, "localize/ui.en/bundle.json", """{ "pack": "localize-en" }""");
        Put(v, "localize/ui.jp/UpdateSceneCfg.txt", "context_1|konnichiwa A");
        Put(v, "localize/ui.jp/bundle.json", """{ "pack": "localize-jp" }""");
    }

    /// <summary>Version B: ui/main changed, ui/news new, the Japanese pack changed, a French pack new.</summary>
    public void ContentB(string v = "B")
    {
        ContentA(v);
        Put(v, "ui/main/main.txt", "main screen, version B, longer than before");
        Put(v, "ui/news/news.txt", "news, new in B");
        Put(v, "localize/ui.jp/UpdateSceneCfg.txt", "context_1|konnichiwa B");
        Put(v, "localize/ui.fr/UpdateSceneCfg.txt", "context_1|bonjour");
        Put(v, "localize/ui.fr/bundle.json", """{ "pack": "localize-fr" }""");
    }

    /// <summary>Builds the packaged tree from <paramref name="oldV"/> and publishes <paramref name="newV"/> as <paramref name="resVersion"/>.</summary>
    public UpdateBuilder.UpdateBuildReport Build(string oldV, string newV, string resVersion = "1.0.1", string? password = null, string? baseVersion = null)
    {
        Report = UpdateBuilder.Build(new UpdateBuildOptions
        {
            OldContent = ContentDir(oldV),
            NewContent = ContentDir(newV),
            OutDir = Out,
            ResVersion = resVersion,
            BaseResVersion = baseVersion ?? BaseResVersion,
            ResUrl = Http.BaseUrl,
            ZipPassword = password ?? UpdateBuildOptions.DefaultZipPassword,
        });
        return Report;
    }

    /// <summary>Publishes <paramref name="newV"/> against <paramref name="oldV"/> without touching the packaged tree.</summary>
    public UpdateBuilder.UpdateBuildReport PublishOnly(string oldV, string newV, string resVersion)
    {
        var keep = Path.Combine(Root, "keep-packaged");
        if (Directory.Exists(keep)) Directory.Delete(keep, true);
        CopyDir(Packaged, keep);
        var report = Build(oldV, newV, resVersion);
        Directory.Delete(Packaged, true);
        CopyDir(keep, Packaged);
        return report;
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    // ---- the device ----

    /// <summary>Builds and starts the base core the way the game's builder does.</summary>
    public void StartCore()
    {
        AssetBundleConfig.ResourceLoadMode = ResourceLoadMode.AssetBundle;
        var core = new ModuleCore();
        foreach (var type in new[] { typeof(DatabaseModule), typeof(ApplicationModule), typeof(ResPackModule), typeof(AssetsFileModule), typeof(AssetBundleModule) })
            core.AddModule((IModule)IoCRepository.Instance.Create(type, type));
        core.Init();
        core.Inject();
        core.Start();
        Core = core;
    }

    /// <summary>Stops the core and discards every object, as a killed process would leave the folders.</summary>
    public void Kill()
    {
        Core?.Dispose();
        Core = null;
        AssetBundle.UnloadAllAssetBundles(true);
        SingletonManager.Instance.DestorySingletons();
        AppSteps.Clear();
        AssetSteps.Clear();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Core!.Update(1f / 30f);
            Core.LateUpdate();
        }
    }

    /// <summary>Steps frames (sleeping a little between them) until the condition holds; false after the time-out.</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 20_000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>The application check to its end; the last step.</summary>
    public UpdateEventType RunAppCheck(string buildVersion = BuildVersion)
    {
        AppSteps.Clear();
        App.RunAppVerCheck(Http.BaseUrl, buildVersion, AppSteps.Add, false);
        StepUntil(() => App.State is not (UpdateEventType.APP_VER_CHECK_BEGIN or UpdateEventType.NONE) && !App.IsAskingAppSize);
        return App.State;
    }

    /// <summary>Starts the resource check like the loading screen (packs merged first).</summary>
    public void StartAssetCheck(AssetFileDownType kind = AssetFileDownType.ASSET_TYPE_ALL)
    {
        AssetSteps.Clear();
        Packs.UpdateResPackInfo();
        Files.RunAssetsFileCheck(BaseResVersion, AssetSteps.Add, kind);
    }

    /// <summary>The loading screen's whole road: app check, resource check, agreeing to the download, to the end.</summary>
    public UpdateEventType RunUpdate(AssetFileDownType kind = AssetFileDownType.ASSET_TYPE_ALL, Func<bool>? stopWhen = null)
    {
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, RunAppCheck());
        StartAssetCheck(kind);
        bool agreed = false;
        StepUntil(() =>
        {
            if (stopWhen?.Invoke() == true) return true;
            if (Files.State == UpdateEventType.ASSET_NEED_UPDATE && !agreed)
            {
                agreed = true;
                Files.RunAssetsFileUpdate(kind);
            }
            return Files.State is UpdateEventType.ASSET_CHECK_FINISH or UpdateEventType.ASSET_ERROR_CHECK
                or UpdateEventType.ASSET_ERROR_DOWN or UpdateEventType.ASSET_ERROR_INSTALL;
        });
        return Files.State;
    }

    public static string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>Every published file of every pack (and each module-info file) with its MD5.</summary>
    public IEnumerable<(string Name, string Md5)> PublishedFiles()
    {
        foreach (var pack in Report!.Packs)
        {
            yield return (pack.ModuleInfo.Name, pack.ModuleInfo.Md5);
            foreach (var f in pack.Files) yield return (f.Name, f.Md5);
        }
    }

    /// <summary>Each file's content (MD5) as the game would open it now.</summary>
    public Dictionary<string, string> OpenedFiles()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, _) in PublishedFiles())
        {
            var path = Files.GetAssetbundlePath(name);
            map[name] = path.Length > 0 && File.Exists(path) ? Md5Of(path) : "(missing)";
        }
        return map;
    }

    public static Dictionary<string, string> Snapshot(string dir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return map;
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(dir, f).Replace('\\', '/')] = Md5Of(f);
        return map;
    }

    public string StoredResVersion => UserDataManager.GetString(UpdateConfig.RES_VERSION_KEY);

    public void Dispose()
    {
        try { Kill(); } catch (Exception) { }
        Http.Dispose();
        EngineTime.ManualClock = false;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
