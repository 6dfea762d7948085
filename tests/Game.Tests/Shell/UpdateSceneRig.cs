using System.Text;
using BundleBuilder;
using DevServer;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Vendors.Qerno;

namespace Game.Tests.Shell;

/// <summary>
/// The whole start-up road around the loading screen, as the game runs it: the repository's content built
/// into a packaged folder in a temp folder (the screen's template and text tables among it), a version
/// service on 127.0.0.1 serving the application configuration, the publisher stand-in, and the "Launch"
/// scene with the entry object, stepped frame by frame.
/// </summary>
internal sealed class UpdateSceneRig : IDisposable
{
    public const string BuildVersion = "1.2.0";
    public const string PackagedResVersion = "1.0.0";

    public readonly string Root = Directory.CreateTempSubdirectory("usroad-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Packaged => Path.Combine(Root, "packaged");
    public string PackDir => Path.Combine(Packaged, PackBuilder.PackFolder);
    public string Served => Path.Combine(Root, "served");

    public readonly HttpDevService Http;
    public readonly EngineLogCapture Log = new();
    public readonly FrameDriver Driver = new();
    public int Quits;

    /// <summary>Language packs of the packaged application configuration.</summary>
    public static readonly string[] LanguagePacks = { "localize-en", "localize-cn", "localize-jp" };

    public UpdateSceneRig()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        EngineTime.ManualClock = true;
        App.PersistentDataPath = Data;
        App.PackagedPath = Packaged;
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        App.QuitRequested += () => Quits++;
        Directory.CreateDirectory(Served);
        BuildPackaged();
        Http = new HttpDevService(Served);
        Http.Start();
        Publish();
        LaunchScene.Register();
    }

    /// <summary>The repository's content folder, found above the test's output folder.</summary>
    public static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(content, PackBuilder.BundlesFolder)) && File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                    return content;
            }
            throw new DirectoryNotFoundException("the repository's content folder was not found");
        }
    }

    /// <summary>
    /// Builds the repository's content. A folder "name@variant" holds the "variant" variant of the bundle
    /// "name.bundle": the packaged file is "name.bundle.variant", and the resource map names "name.bundle".
    /// </summary>
    private void BuildPackaged()
    {
        var source = Path.Combine(RepoContent, PackBuilder.BundlesFolder);
        var staged = Path.Combine(Root, "content");
        var variants = new List<(string rel, string folder)>();
        CopyContent(source, Path.Combine(staged, PackBuilder.BundlesFolder), source, variants);
        PackBuilder.Build(staged, Packaged);
        foreach (var (rel, folder) in variants)
        {
            var at = rel.LastIndexOf('@');
            var name = rel[..at] + PackBuilder.Suffix + "." + rel[(at + 1)..];
            var w = new AssetBundleWriter(name);
            foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (Path.GetFileName(file) == "bundle.json") continue;
                var (asset, kind) = PackBuilder.Classify(Path.GetFileName(file));
                w.Add(asset, kind, File.ReadAllBytes(file), Path.GetExtension(file));
            }
            w.WriteTo(Path.Combine(PackDir, name));
        }
        WritePackagedAppConfig();
    }

    /// <summary>Copies the content; each set of variant folders becomes one base folder (its first variant) for the map.</summary>
    private static void CopyContent(string from, string to, string root, List<(string rel, string folder)> variants)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            var at = name.LastIndexOf('@');
            if (at <= 0)
            {
                CopyContent(dir, Path.Combine(to, name), root, variants);
                continue;
            }
            variants.Add((Path.GetRelativePath(root, dir).Replace('\\', '/'), dir));
            var baseFolder = Path.Combine(to, name[..at]);
            if (Directory.Exists(baseFolder)) continue;
            Directory.CreateDirectory(baseFolder);
            foreach (var file in Directory.GetFiles(dir))
                if (Path.GetFileName(file) != "bundle.json") File.Copy(file, Path.Combine(baseFolder, Path.GetFileName(file)));
        }
    }

    /// <summary>The packaged application configuration with the language packs (none enabled).</summary>
    private void WritePackagedAppConfig()
    {
        var sb = new StringBuilder("<Root><appVer>").Append(BuildVersion).Append("</appVer><resVer>").Append(PackagedResVersion).Append("</resVer>");
        foreach (var pack in LanguagePacks)
            sb.Append("<resModuleList name=\"").Append(pack).Append("\" type=\"localize\" bUse=\"false\" bBlock=\"false\" Flag=\"1\" bZip=\"false\" />");
        sb.Append("</Root>");
        var w = new AssetBundleWriter("config/applicationConfig.bundle");
        w.Add("applicationConfig", AssetKinds.Text, Encoding.UTF8.GetBytes(sb.ToString()), ".txt");
        w.WriteTo(Path.Combine(PackDir, "config/applicationConfig.bundle"));
    }

    /// <summary>What the version service publishes. The resource version is the packaged one: no resource download.</summary>
    public void Publish(string appMinVer = "", string appForceVer = "", string appUrl = "", bool jumpStore = false)
    {
        Http.ApplicationConfig =
            "<Root><appVer>" + BuildVersion + "</appVer><appMinVer>" + appMinVer + "</appMinVer><appForceVer>" + appForceVer +
            "</appForceVer><resVer>" + PackagedResVersion + "</resVer><resUrl>" + Http.BaseUrl + "/Android</resUrl>" +
            "<jumpAppState>" + (jumpStore ? "true" : "false") + "</jumpAppState><appUrl>" + appUrl + "</appUrl></Root>";
    }

    /// <summary>Loads "Launch" with the build parameters and the publisher stand-in answering with <paramref name="appConfig"/>.</summary>
    public void Start(string appConfig = "remote", int answerDelayMs = 0)
    {
        BuiltinResources.Register(GameGenParamConfig.ResourceName, new OpenGameGenParamConfig
        {
            CSVersion = BuildVersion,
            InitResVersion = PackagedResVersion,
            initLocalizeVariant = "cn",
            AppVerUrlAddress = Http.BaseUrl,
        });
        Vantor.Settings = new QernoBackendSettings { AnswerDelayMs = answerDelayMs, AppConfig = appConfig };
        Scenes.Load(LaunchScene.SceneName);
    }

    /// <summary>The loading screen, once the entry object made it (the first frames of the road).</summary>
    public UpdateScene WaitForScreen()
    {
        StepUntil(() => UpdateScene.Current is not null, "the loading screen");
        return UpdateScene.Current!;
    }

    public bool InGame => GameMain.HasInstance && GameMain.Instance.GameCore is not null;

    /// <summary>Steps frames until the condition holds (bounded); the stand-ins answer on worker threads.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Driver.Step(1f / 30f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the road did not get there: " + what);
    }

    public void Dispose()
    {
        Log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        BuiltinResources.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        EngineTime.ManualClock = false;
        Http.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
