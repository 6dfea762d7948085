using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Joining and calling the asset machinery's callbacks. Joining first removes an equal callback, so one
/// callback is registered once; a callback that throws is logged and does not stop the loader or the frame.
/// </summary>
internal static class AssetCallbacks
{
    public static LoadABCompleteNotifier? Combine(LoadABCompleteNotifier? to, LoadABCompleteNotifier? add) =>
        add is null ? to : (LoadABCompleteNotifier?)Delegate.Combine(Delegate.Remove(to, add), add);

    public static Action<T>? Combine<T>(Action<T>? to, Action<T>? add) =>
        add is null ? to : (Action<T>?)Delegate.Combine(Delegate.Remove(to, add), add);

    public static void Invoke(LoadABCompleteNotifier? callback, AssetBundleInfo? abi)
    {
        if (callback is null) return;
        try
        {
            callback(abi);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void Invoke<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e) => Log.Error("asset load callback failed: {0}", e);

    /// <summary>The next ticket: 0 to 60000, then 0 again.</summary>
    public static int NextTicket(int ticket) => ticket >= MaxTicket ? 0 : ticket + 1;

    public const int MaxTicket = 60000;
}
