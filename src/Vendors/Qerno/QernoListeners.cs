namespace Vendors.Qerno;

/// <summary>Answers to <see cref="Vantor.LoadAppConf"/>: exactly one of the two is called.</summary>
public interface IAppConfListener
{
    void OnInitialized(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime);
    void OnFailback(QernoPrimaryAppConf? backup, QernoEasternStandardTime clientTime);
}

/// <summary>Answers to <see cref="Vantor.QuickLogin"/>.</summary>
public interface IQuickLoginListener
{
    void OnPreparing(string loginScene, bool guestAllowed);
    void OnLoggedIn(QernoSession session);
    void OnError(QernoError error, Action? failureAlert);
}

/// <summary>What the game tells the SDK about itself.</summary>
public interface QernoGameDelegate
{
    string GetGameCharacter();
    int GetGameServer();
}

/// <summary>Game id, game delegate and region for one facade.</summary>
public sealed record QernoConfigurationProvider(string GameId, QernoGameDelegate? GameDelegate, bool Mainland);
