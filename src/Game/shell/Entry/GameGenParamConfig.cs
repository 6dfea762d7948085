namespace Duvenor.Runtime.Shell;

/// <summary>The build parameters, a data asset among the built-in resources under "GameGenParamConfig".</summary>
public class GameGenParamConfig
{
    public const string ResourceName = "GameGenParamConfig";

    /// <summary>Base address of the version service when the build names none (a setting of the build).</summary>
    public const string DefaultAppVerUrlAddress = "http://127.0.0.1:18080/";

    public bool bUseSBP;
    public string CSVersion = "0.2.0";
    public string InitResVersion = "0.9.0";
    public string initLocalizeVariant = "cn";
    public string AppVerUrlAddress = DefaultAppVerUrlAddress;

    /// <summary>The publisher's game id of the default edition (language part "01") and of the Japanese one ("08").</summary>
    public string DefaultGameId = "10010101031";
    public string JapaneseGameId = "10010801031";

    /// <summary>The attribution vendor's dev key and the WeChat application id of this build.</summary>
    public string AppsFlyerDevKey = "DesktopBuildDevKey0001";
    public string WeChatAppId = "wx0000000000000001";
}

/// <summary>The concrete asset type the build ships.</summary>
public class OpenGameGenParamConfig : GameGenParamConfig { }
