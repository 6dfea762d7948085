using Duvenor.Runtime.Driving.Time;

namespace Duvenor.Runtime.Shell;

public static partial class LuaHelper
{
    /// <summary>Clears every pooled effect, then every timer; the scripts call it when a connection is made again.</summary>
    public static void OnConnectClearWorld()
    {
        EffectHelper.Clear();
        TimerManager.Instance.Clear();
    }
}
