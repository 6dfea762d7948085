namespace Vendors.Qerno.Modules;

/// <summary>How the publisher-account login runs: in the app or in a browser.</summary>
public enum QernoAccountLoginBehavior { Native = 0, Browser = 1 }

/// <summary>The answer of a publisher-account login check.</summary>
public sealed record QernoAccountLoginResult(bool HasBound, string? UserId, QernoAccountLoginContext? Context);

/// <summary>A publisher-account login ready to run.</summary>
public sealed class QernoAccountLoginContext
{
    private readonly Vantor _sdk;
    private readonly string _userId;

    internal QernoAccountLoginContext(Vantor sdk, string userId)
    {
        _sdk = sdk;
        _userId = userId;
    }

    /// <summary>Answers (error, session, banned user id).</summary>
    public void Login(Action<QernoError, QernoSession?, string?> onAnswer)
    {
        _sdk.Record("QernoAccount.Login", _userId);
        var s = Vantor.Settings;
        _sdk.Deliver(() =>
        {
            if (s.LoginFails)
            {
                onAnswer(new QernoError("LOGIN_FAILED"), null, null);
                return;
            }
            var session = new QernoSession(_userId, s.AccessToken, s.LoginType, false);
            onAnswer(QernoError.None, session, s.Banned ? _userId : null);
        });
    }
}

/// <summary>The publisher-account login scene: checks whether the device's account is bound to a publisher account.</summary>
public sealed class QernoAccountLoginScene
{
    private readonly Vantor _sdk;

    internal QernoAccountLoginScene(Vantor sdk) => _sdk = sdk;

    public QernoAccountLoginBehavior Behavior { get; private set; }
    public bool GameAuditing { get; private set; }

    public void SetBehavior(QernoAccountLoginBehavior behavior) => Behavior = behavior;
    public void SetGameAudting(bool auditing) => GameAuditing = auditing;

    public void CheckCandidate(Action<QernoError, QernoAccountLoginResult?> onAnswer)
    {
        _sdk.Record("QernoAccount.CheckCandidate", Behavior.ToString(), GameAuditing ? "auditing" : null);
        var s = Vantor.Settings;
        _sdk.Deliver(() =>
        {
            if (s.QernoAccountCheckFails) onAnswer(new QernoError("CHECK_CANDIDATE_FAILED"), null);
            else if (s.QernoAccountBound) onAnswer(QernoError.None, new QernoAccountLoginResult(true, s.UserId, new QernoAccountLoginContext(_sdk, s.UserId)));
            else onAnswer(QernoError.None, new QernoAccountLoginResult(false, null, null));
        });
    }
}

/// <summary>The account management guideline module: holds the publisher-account login scene.</summary>
public sealed class QernoAccountManagementGuideline
{
    internal QernoAccountManagementGuideline(Vantor sdk) => AccountLoginScene = new QernoAccountLoginScene(sdk);

    public QernoAccountLoginScene AccountLoginScene { get; }
}

/// <summary>The game's side of the legacy compliance UI: hands the module its panel node.</summary>
public abstract class QernoComplianceUIDelegate
{
    public abstract object? GetCompliancePanel();
}
