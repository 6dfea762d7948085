namespace Vendors.Qerno;

/// <summary>A unit of SDK work the game runs on its main thread.</summary>
public delegate void Runnable();

/// <summary>Answers to <see cref="Vantor.LoadAppConf"/>: exactly one of the two is called.</summary>
public interface IAppConfListener
{
    void OnInitialized(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime);
    void OnFailback(QernoBackupAppConf? backup, QernoEasternStandardTime clientTime);
}

/// <summary>Answers to <see cref="Vantor.QuickLogin"/>.</summary>
public interface IQuickLoginListener
{
    /// <summary>The SDK wants its login panel: the game opens it through the account UI.</summary>
    void OnPreparing(string loginScene, bool guestAllowed);
    void OnLoggedIn(QernoSession session);
    void OnError(QernoError error, Action<QernoError>? failureAlert);
}

/// <summary>What the game tells the SDK about itself.</summary>
public interface QernoGameDelegate
{
    QernoGameCharacter GetGameCharacter();
    QernoGameServer GetGameServer();
}

/// <summary>The game's main-thread queues the SDK hands its deferred work to (from any thread).</summary>
public interface ITaskManager
{
    void AddRunnable(Runnable runnable);
    void AddTimerTask(Runnable runnable, float delay);
    void RemoveRunnable(Runnable runnable);
    void RemoveTimerTask(Runnable runnable);
    /// <summary>Runs a routine across frames; answers its handle.</summary>
    object StartRoutine(System.Collections.IEnumerator routine);
}

/// <summary>Where a ban notice was raised.</summary>
public enum QernoBannedScenario { Switching = 0, General = 1 }

/// <summary>The SDK tells the game about a session that ended from its side.</summary>
public interface IQernoSessionErrorListener
{
    void OnSessionInvalidated(QernoError error, string guideline, QernoSession? previous, Action? showReLogin);
    void OnBanned(string guideline, QernoSession? previous, Action? showNotice, QernoBannedScenario scenario, string bannedUserId);
}

/// <summary>Game id, game delegate and region for one facade.</summary>
public sealed class QernoConfigurationProvider
{
    public QernoConfigurationProvider(string? gameId, QernoGameDelegate? gameDelegate)
    {
        GameId = gameId;
        GameDelegate = gameDelegate;
    }

    public string? GameId { get; }
    public QernoGameDelegate? GameDelegate { get; }
    public bool Mainland { get; set; }
}
