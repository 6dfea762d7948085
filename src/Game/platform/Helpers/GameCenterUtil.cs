using System.Globalization;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Game Center login results arriving from the native side: one result listener, registered under a target
/// text per login; the answer is brought to the main thread. Tokens are never logged.
/// </summary>
public static class GameCenterUtil
{
    public const string TAG = "GameCenterUtil";
    /// <summary>The error code callers count as a cancelled login.</summary>
    public const string GC_ERROR_CANCELLED = "100";

    private static readonly Dictionary<string, Action<string?, string?>> gameCenterLoginResultListeners = new();
    private static readonly Action<string?, string?> resultListener = OnResult;
    private static Action<string?>? successDelegate;
    private static Action<string?>? failureDelegate;

    /// <summary>Stores the delegates and registers the result listener under a fresh target; starts no login.</summary>
    public static string Login(Action<string?>? onSuccess, Action<string?>? onFailure)
    {
        successDelegate = onSuccess;
        failureDelegate = onFailure;
        string target = resultListener.GetHashCode().ToString(CultureInfo.InvariantCulture)
            + Random.Shared.Next(0, 100).ToString(CultureInfo.InvariantCulture);
        LogUtils.Info(TAG, "GameCenterUtilpurchaseFlow target:" + target);
        lock (gameCenterLoginResultListeners) gameCenterLoginResultListeners[target] = resultListener;
        return target;
    }

    /// <summary>Called from a native thread: the result is handled on the main thread.</summary>
    public static void GameCenterLoginResultHandlerImpl(string target, string? errorCode, string? token)
    {
        AssistBehaviour.SharedInstance?.AddRunnable(() =>
        {
            LogUtils.Info(TAG, "target:" + target + ", errorCode:" + errorCode);
            Action<string?, string?>? listener;
            lock (gameCenterLoginResultListeners) gameCenterLoginResultListeners.Remove(target, out listener);
            listener?.Invoke(errorCode, token);
        });
    }

    private static void OnResult(string? errorCode, string? token)
    {
        if (string.IsNullOrEmpty(token)) failureDelegate?.Invoke(errorCode);
        else successDelegate?.Invoke(token);
    }
}
