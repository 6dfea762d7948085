using System.Xml.Linq;
using BundleBuilder;
using BundleBuilder.Update;
using DevServer;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Vendors.Qerno;

namespace Game.Tests.Shell;

/// <summary>
/// The whole start-up road around the loading screen, as the game runs it: the repository's content built by
/// the update builder into a packaged folder in a temp folder (the screen's template and its language variant
/// bundles among it, with the built-in list, the packs' module-info lists and the packaged configuration), a
/// version and resource service on 127.0.0.1 serving the published tree, the publisher stand-in, and the
/// "Launch" scene with the entry object, stepped frame by frame.
/// </summary>
internal sealed class UpdateSceneRig : IDisposable
{
    public const string BuildVersion = "1.2.0";
    public const string PackagedResVersion = "1.0.0";

    public readonly string Root = Directory.CreateTempSubdirectory("usroad-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Packaged => Path.Combine(Root, UpdateBuilder.PackagedFolder);
    public string PackDir => Path.Combine(Packaged, PackBuilder.PackFolder);
    public string Served => Path.Combine(Root, UpdateBuilder.PublishFolder);
    /// <summary>The content the application ships with: a copy of the repository's.</summary>
    public string ShippedContent => Path.Combine(Root, "shipped");

    public readonly HttpDevService Http;
    public readonly EngineLogCapture Log = new();
    public readonly FrameDriver Driver = new();
    public int Quits;

    /// <summary>What the service publishes: at first the shipped content under the packaged resource version.</summary>
    public UpdateBuilder.UpdateBuildReport Published { get; private set; }

    public UpdateSceneRig()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        LocalizationTable.localizationTab = null;
        EngineTime.ManualClock = true;
        App.PersistentDataPath = Data;
        App.PackagedPath = Packaged;
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        App.QuitRequested += () => Quits++;
        Directory.CreateDirectory(Served);
        Http = new HttpDevService(Served);
        Http.Start();
        CopyDir(RepoContent, ShippedContent);
        Published = Build(ShippedContent, PackagedResVersion);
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

    /// <summary>Builds the shipped content as packaged and <paramref name="newContent"/> as published under <paramref name="resVersion"/>.</summary>
    private UpdateBuilder.UpdateBuildReport Build(string newContent, string resVersion) => UpdateBuilder.Build(new UpdateBuildOptions
    {
        OldContent = ShippedContent,
        NewContent = newContent,
        OutDir = Root,
        BaseResVersion = PackagedResVersion,
        ResVersion = resVersion,
        AppVersion = BuildVersion,
        ResUrl = Http.BaseUrl,
    });

    /// <summary>
    /// Publishes the shipped content changed by <paramref name="edit"/> (called with the copy's "bundles" folder)
    /// as the next resource version. Call before <see cref="Start"/>.
    /// </summary>
    public UpdateBuilder.UpdateBuildReport PublishUpdate(Action<string> edit, string resVersion = "1.0.1")
    {
        var next = Path.Combine(Root, "next");
        if (Directory.Exists(next)) Directory.Delete(next, true);
        CopyDir(ShippedContent, next);
        edit(Path.Combine(next, PackBuilder.BundlesFolder));
        Published = Build(next, resVersion);
        Publish();
        return Published;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// What the version service answers: the published configuration (its packs and resource version) with
    /// the application fields of the test.
    /// </summary>
    public void Publish(string appMinVer = "", string appForceVer = "", string appUrl = "", bool jumpStore = false)
    {
        var root = XDocument.Parse(Published.ConfigText).Root!;
        root.SetElementValue("appVer", BuildVersion);
        root.SetElementValue("appMinVer", appMinVer);
        root.SetElementValue("appForceVer", appForceVer);
        root.SetElementValue("appUrl", appUrl);
        root.SetElementValue("jumpAppState", jumpStore ? "true" : "false");
        Http.ApplicationConfig = root.ToString();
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
        LocalizationTable.localizationTab = null;
        EngineTime.ManualClock = false;
        Http.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
