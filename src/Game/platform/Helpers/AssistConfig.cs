namespace Duvenor.Runtime.Platform;

/// <summary>How the SDK's panels are put into the game.</summary>
public enum UIInjectionMode { Legacy = 0, CorvikInScene = 1, CorvikResource = 2, CorvikAssetBundle = 3 }

/// <summary>The helper package's configuration: theme style, region and UI injection mode.</summary>
public sealed class AssistConfig
{
    private static AssistConfig? _instance;
    public static AssistConfig Instance => _instance ??= new AssistConfig();

    /// <summary>True: theme whose node names end in "SlateGrey"; false: "YellowG".</summary>
    public bool isBorC = true;
    public bool inMainlandChina;
    public UIInjectionMode uiInjectMode = UIInjectionMode.CorvikResource;
}
