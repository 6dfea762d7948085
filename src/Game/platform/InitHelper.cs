using Duvenor.Runtime.Shell;

namespace Duvenor.Runtime.Platform;

/// <summary>Platform start-up steps that run once the publisher SDK is up.</summary>
public static class InitHelper
{
    /// <summary>The SDK has placed its panels under the "YoskUI" layer: put them back at the layer's origin.</summary>
    public static void OnSdkInitialized()
    {
        if (GameMain.HasInstance) GameMain.Instance.FixYoskUI();
    }
}
