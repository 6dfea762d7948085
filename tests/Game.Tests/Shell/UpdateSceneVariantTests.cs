using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>
/// The language texts on the real road: the loading screen's table and the UI text table come from the
/// language variant bundles that the bundle builder made of the repository's "name@variant" folders, in the
/// packaged folder or, once a hot update brought a new copy, in the update folder.
/// </summary>
[Collection("World")]
public sealed class UpdateSceneVariantTests : IDisposable
{
    private const string UiTextBundle = "localize/prefabtext.bundle";
    private readonly string _systemLanguage = App.SystemLanguage;
    private readonly UpdateSceneRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        App.SystemLanguage = _systemLanguage;
    }

    /// <summary>The repository's UI text table of a variant.</summary>
    private static Dictionary<string, string> UiTexts(string variant)
    {
        var table = new Dictionary<string, string>();
        var file = Path.Combine(UpdateSceneRig.RepoContent, "bundles", "localize", "prefabtext@" + variant, "prefabTextConfig.txt");
        UpdateSceneTexts.ReadTable(File.ReadAllText(file), table);
        return table;
    }

    private static IAssetsFileService Files => IoCRepository.Instance.Get<IAssetsFileService>()!;

    private static string Full(string path) => Path.GetFullPath(path);

    [Theory]
    [InlineData("en-GB", "en")]
    [InlineData("zh-CN", "cn")]
    public void TheDeviceLanguagesVariantBundlesGiveTheScreenAndTheUiTheirTexts(string system, string variant)
    {
        // The tables differ, so a text read from the wrong variant shows.
        Assert.NotEqual(UiTexts("en")["ui_start"], UiTexts("cn")["ui_start"]);
        Assert.NotEqual(UpdateSceneRoadTests.Table("en")["context_1"], UpdateSceneRoadTests.Table("cn")["context_1"]);

        App.SystemLanguage = system;
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => _rig.InGame, "the game core");

        Assert.Contains(_rig.Log.Lines, l => l.Text == "UpdateSceneCfg Load file = localize/updatescene.bundle." + variant);
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Text.StartsWith("UpdateSceneCfg Load error", StringComparison.Ordinal));
        Assert.Equal(UpdateSceneRoadTests.Table(variant)["context_1"], screen.MsgTipText);

        // The UI table: the resource map names the base bundle, the enabled pack's list picks the variant.
        Assert.Equal(UiTextBundle + "." + variant, Files.CheckAssetbundleName(UiTextBundle));
        Assert.Equal(Full(Path.Combine(_rig.PackDir, UiTextBundle + "." + variant)), Full(Files.GetAssetbundlePath(UiTextBundle + "." + variant)));
        Assert.Equal(UiTexts(variant)["ui_start"], LocalizationTable.GetLocalizationText("ui_start"));
        Assert.Equal(UiTexts(variant)["ui_welcome"].Replace("[n]", "\n"), LocalizationTable.GetLocalizationText("ui_welcome"));
    }

    [Fact]
    public void SwitchingTheLanguagePackInGameSwitchesTheUiTextsAndUnloadsTheOldVariant()
    {
        App.SystemLanguage = "en-GB";
        _rig.Start();
        _rig.WaitForScreen();
        _rig.StepUntil(() => _rig.InGame, "the game core");
        Assert.Equal(UiTexts("en")["ui_start"], LocalizationTable.GetLocalizationText("ui_start"));
        var bundles = IoCRepository.Instance.Get<AssetBundleModule>()!;
        Assert.True(bundles.TryGetLoadedABType(UiTextBundle + ".en", out _, out _), "the English texts are not loaded");

        // What the scripts do through the helper API when the player picks another language.
        var packs = (ResPackModule)IoCRepository.Instance.Get<IResPackService>()!;
        Assert.True(packs.EnablePackAssetVariantByName("localize-cn"));
        Assert.False(bundles.TryGetLoadedABType(UiTextBundle + ".en", out _, out _), "the English texts stayed loaded");
        Assert.Equal(UiTextBundle + ".cn", Files.CheckAssetbundleName(UiTextBundle));
        LocalizationTable.ReloadLocalizationTab();
        Assert.Equal(UiTexts("cn")["ui_start"], LocalizationTable.GetLocalizationText("ui_start"));
    }

    [Fact]
    public void AHotUpdateInstallsTheChangedVariantAndTheUiReadsItFromTheUpdateFolder()
    {
        const string updated = "Begin the journey";
        var report = _rig.PublishUpdate(bundles =>
            File.AppendAllText(Path.Combine(bundles, "localize", "prefabtext@en", "prefabTextConfig.txt"), "ui_start|" + updated + "\n"));
        // The English pack's list names the changed variant file, marked as carried by the pack's update zip.
        var listed = report.Packs.Single(p => p.Name == "localize-en").Files.Single(f => f.Name == UiTextBundle + ".en");
        Assert.Equal(1, listed.BZip);
        Assert.Equal(new[] { UiTextBundle + ".en" }, report.ChangedFiles);

        App.SystemLanguage = "en-GB";
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.CurType == UpdateEventType.ASSET_NEED_UPDATE, "the resource-update question");
        Assert.Equal(UpdateBoxMode.TwoButtons, screen.BoxMode);
        Assert.Equal(UpdateSceneRoadTests.En("context_14"), screen.OkText!.Text);
        screen.OkBtn!.Press();
        _rig.StepUntil(() => _rig.InGame, "the game core after the update", maxFrames: 3000);

        var installed = Path.Combine(UpdateConfig.UPDATE_ASSET_PATH, UiTextBundle + ".en");
        Assert.True(File.Exists(installed), "the changed variant was not installed");
        Assert.False(File.Exists(Path.Combine(UpdateConfig.UPDATE_ASSET_PATH, UiTextBundle + ".cn")), "an unchanged variant was downloaded");
        Assert.Equal(Full(installed), Full(Files.GetAssetbundlePath(Files.CheckAssetbundleName(UiTextBundle))));
        Assert.Equal(Full(Path.Combine(_rig.PackDir, UiTextBundle + ".cn")), Full(Files.GetAssetbundlePath(UiTextBundle + ".cn")));
        Assert.Equal(updated, LocalizationTable.GetLocalizationText("ui_start"));
        Assert.Equal(UiTexts("en")["ui_quit"], LocalizationTable.GetLocalizationText("ui_quit"));
    }
}
