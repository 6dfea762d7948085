namespace Duvenor.Runtime.Platform;

/// <summary>
/// The Play token answer of the native login utilities: it arrives on a native thread and is handed to the
/// main thread. The token is never logged.
/// </summary>
public sealed class TokenListener(Action<int, string?>? callback)
{
    public void onComplete(int activityResultCode, string? token)
    {
        LogUtils.Info("token result arrived, resultCode:" + activityResultCode);
        if (callback is null)
        {
            LogUtils.Info("no callback");
            return;
        }
        LogUtils.Info("run token listener...");
        if (AssistBehaviour.SharedInstance is { } assist) assist.RunInMainThread(() => callback(activityResultCode, token));
        else LogUtils.Warning("TokenListener", "no main-thread helper; token answer dropped");
    }
}
