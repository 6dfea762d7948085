using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Prepares the SDK UI module under the game's UI layer and gives it the font provider.</summary>
public static class SDKUIModuleInitializer
{
    public static void DoInitialization(string? rootName)
    {
        bool style = AssistConfig.Instance.isBorC;
        var sdk = VantorInstance.Get();
        var root = BaseUIHelper.FindParent(rootName)?.Transform;
        switch (AssistConfig.Instance.uiInjectMode)
        {
            case UIInjectionMode.CorvikInScene:
                LogUtils.Info("InitSdkUIModule使用 InScene 方式");
                sdk.PrepareCorvikUIModuleInScene(new QernoDefaultThemeProviderInScene(style, 0), root, string.Empty);
                break;
            case UIInjectionMode.CorvikAssetBundle:
                LogUtils.Info("InitSdkUIModule使用 AssetBundle 方式");
                // The desktop has no UI-module bundle for its platform.
                LogUtils.Error(LogUtils.DefaultTag, "There is no Asset Bundle for platform \"" + Engine.App.Platform + "\". Please Check");
                LogUtils.Error(LogUtils.DefaultTag, "Failed to load AssetBundle!");
                return;
            case UIInjectionMode.CorvikResource:
                LogUtils.Info("InitSdkUIModule使用 Resource 方式");
                sdk.PrepareCorvikUIModuleFromResource(new QernoDefaultThemeProviderFromResource(style, 0), string.Empty, root);
                break;
            default:
                LogUtils.Info("InitSdkUIModule使用 Legacy 方式");
                return;
        }
        sdk.GetPreparedUIModule().SetFontInfoProvider(new DemoFontProvider());
    }
}

/// <summary>The SDK panels' font by language and UI module type.</summary>
public sealed class DemoFontProvider : IQernoFontInfoProvider
{
    /// <summary>The SDK's device check for the Thai font; false off iOS.</summary>
    public static Func<bool> IsIOSOSVersionAbove = () => false;

    public string? GetFontPath(string language, string uiElementName, int uiModuleType)
    {
        if (language is "ru" or "uk") return null;
        string basePath = "Fonts/" + (UIInjectionMode)uiModuleType switch
        {
            UIInjectionMode.CorvikInScene => "SIMKAI",
            UIInjectionMode.CorvikResource => "HWLS",
            UIInjectionMode.CorvikAssetBundle => "SIMYOU",
            _ => string.Empty,
        };
        if (language == "th" && IsIOSOSVersionAbove()) return "Fonts/NotoSansHans-Regular";
        return basePath;
    }
}
