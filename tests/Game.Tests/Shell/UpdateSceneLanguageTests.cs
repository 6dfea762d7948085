using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The language pack the screen chooses on first installation, and the table it then reads.</summary>
[Collection("World")]
public sealed class UpdateSceneLanguageTests : IDisposable
{
    private readonly string _systemLanguage = App.SystemLanguage;
    private readonly UpdateSceneRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        App.SystemLanguage = _systemLanguage;
    }

    /// <summary>Runs the road to the stop without a remote configuration, whose box shows a table text.</summary>
    private UpdateScene RunToTheBox()
    {
        _rig.Start("none");
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.OneButton, "the one-button box");
        return screen;
    }

    private static string EnabledLanguagePack() =>
        IoCRepository.Instance.Get<IResPackService>()!.GetEnableResPackNameByType("localize");

    [Theory]
    [InlineData("ja", "localize-jp", "jp")]
    [InlineData("zh-CN", "localize-cn", "cn")]
    [InlineData("en-GB", "localize-en", "en")]
    // A device language without a pack of its own gets English.
    [InlineData("de", "localize-en", "en")]
    public void AFirstInstallationEnablesThePackOfTheDeviceLanguage(string system, string pack, string variant)
    {
        App.SystemLanguage = system;
        var screen = RunToTheBox();

        Assert.Equal(pack, UserDataManager.GetString("DefaultLangCode"));
        Assert.Equal(pack, EnabledLanguagePack());
        Assert.Equal(UpdateSceneRoadTests.Table(variant)["context_17"], screen.MessageText);
        Assert.Contains(_rig.Log.Lines, l => l.Text == "UpdateSceneCfg Load file = localize/updatescene.bundle." + variant);
    }

    [Fact]
    public void ALaterStartKeepsTheStoredChoice()
    {
        UserDataManager.SetString("DefaultLangCode", "localize-cn");
        App.SystemLanguage = "ja";
        var screen = RunToTheBox();

        Assert.Equal("localize-cn", UserDataManager.GetString("DefaultLangCode"));
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Text.Contains("First time install!"));
        // The stored pack is enabled when the table is read, so its texts show.
        Assert.Equal("localize-cn", EnabledLanguagePack());
        Assert.Equal(UpdateSceneRoadTests.Table("cn")["context_17"], screen.MessageText);
    }

    [Fact]
    public void AStoredPackNameWithoutAVariantFallsBackToTheBuildsVariant()
    {
        // The build parameters name "cn" as the variant for a pack name that carries none.
        UserDataManager.SetString("DefaultLangCode", "localize");
        var screen = RunToTheBox();

        Assert.Contains(_rig.Log.Lines, l => l.Text == "UpdateSceneCfg Load file = localize/updatescene.bundle.cn");
        Assert.Equal(UpdateSceneRoadTests.Table("cn")["context_17"], screen.MessageText);
    }
}
