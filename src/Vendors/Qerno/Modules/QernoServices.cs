/*
 * Answers the game's support, survey, rating, translation, reporting and compliance requests
 * locally. The modules share one Vantor: a request is recorded first, then answered through a
 * UIModule panel whose buttons carry the callbacks, by a direct call, or through Deliver.
 * Listeners and switches are plain properties set beforehand and read when a request runs. The
 * operations panels share one base class, and QernoOperations creates them and hands them out.
 */
namespace Vendors.Qerno.Modules;

/// <summary>An operations panel module (ticket service, live chat, prime membership, game community).</summary>
public class QernoOperationsPanel
{
    private readonly Vantor _sdk;
    /// <summary>
    /// Serves as record prefix, panel name suffix and title: "LiveChat" gives the record
    /// "LiveChat.ShowPanel" and the panel "QernoLiveChat".
    /// </summary>
    private readonly string _name;

    internal QernoOperationsPanel(Vantor sdk, string name)
    {
        _sdk = sdk;
        _name = name;
    }

    public Action<int>? UnreadMessageCallback { get; private set; }

    public void ShowPanel() => Open(null);

    public void ShowPanel(string? url) => Open(url);

    public void SetUnreadMessageCountCallback(Action<int>? callback) => UnreadMessageCallback = callback;

    /// <summary>
    /// The url is shown as the panel's message, not opened. Only null brings the standard question;
    /// an empty url leaves the message blank. Close has no action of its own, but UIModule still
    /// lowers its count of open panels on the press.
    /// </summary>
    protected void Open(string? url, string? detail = null)
    {
        _sdk.Record(_name + ".ShowPanel", url, detail);
        _sdk.UIModule.Show("Qerno" + _name, _name, url is null ? "How can we help?" : url, ("Close", null));
    }

    protected void Record(string operation, string? detail = null) => _sdk.Record(_name + "." + operation, null, detail);
}

/// <summary>The ticket service (FAQ and closing-account pages).</summary>
public sealed class QernoMorvybrid : QernoOperationsPanel
{
    internal QernoMorvybrid(Vantor sdk) : base(sdk, "TicketService") { }

    public bool DialogMode { get; private set; } = true;
    public bool RepaymentEnabled { get; private set; } = true;

    public void SetDialogMode(bool value) => DialogMode = value;
    /// <summary>
    /// One-way: no member turns repayment back on. Call it before ShowPanel(result), which reads
    /// the flag for its record.
    /// </summary>
    public void UnableRepayment() => RepaymentEnabled = false;
    public void SetUnreadMessageCountDelegate(Action<int>? callback) => SetUnreadMessageCountCallback(callback);

    /// <summary>
    /// Calls back once the panel has been requested, not when the player closes it. A literal null
    /// argument picks this overload over the inherited ShowPanel(string), because C# prefers an
    /// applicable method of the derived class; the inherited overloads do not record the repayment
    /// state.
    /// </summary>
    public void ShowPanel(Action<QernoError>? result)
    {
        Open(null, "repayment " + (RepaymentEnabled ? "on" : "off"));
        result?.Invoke(QernoError.None);
    }

    public void ShowClosingAccount()
    {
        Record("ShowClosingAccount");
    }
}

/// <summary>The operations module.</summary>
public sealed class QernoOperations
{
    private readonly Vantor _sdk;

    internal QernoOperations(Vantor sdk)
    {
        _sdk = sdk;
        // The ticket service supplies its own name. The other three differ only in the name passed
        // here, which must stay distinct to keep their records and panels apart.
        TicketService = new QernoMorvybrid(sdk);
        LiveChat = new QernoOperationsPanel(sdk, "LiveChat");
        PrimeMembership = new QernoOperationsPanel(sdk, "PrimeMembership");
        GameCommunity = new QernoOperationsPanel(sdk, "GameCommunity");
    }

    public QernoMorvybrid TicketService { get; }
    public QernoOperationsPanel LiveChat { get; }
    public QernoOperationsPanel PrimeMembership { get; }
    public QernoOperationsPanel GameCommunity { get; }
    public bool NotificationsEnabledInGame { get; private set; } = true;

    public void SetNotificationsEnabledInGame(bool value)
    {
        _sdk.Record("SetNotificationsEnabledInGame", value ? "true" : "false");
        NotificationsEnabledInGame = value;
    }
}

/// <summary>The survey module.</summary>
public sealed class QernoSurvey
{
    public enum Result { Complete = 0, NextTime = 1, Quit = 2, Error = 3 }

    private readonly Vantor _sdk;

    internal QernoSurvey(Vantor sdk) => _sdk = sdk;

    /// <summary>
    /// The answer comes with the player's press: Done gives Complete, Later gives NextTime. Without
    /// a panel host there is no button to press, so onResult is not called.
    /// </summary>
    public void Show(string key, bool hasBonus, bool flag, Action<Result> onResult)
    {
        _sdk.Record("Survey.Show", key, "bonus " + (hasBonus ? "true" : "false"));
        _sdk.UIModule.Show("QernoSurvey", "Survey", "Survey " + key, ("Done", () => onResult(Result.Complete)), ("Later", () => onResult(Result.NextTime)));
    }
}

/// <summary>The rating module's status: Disable 0, Standard 1, Minimized 2.</summary>
public sealed record QernoAppRatingStatus(int Mode);

/// <summary>The game's listener of what the player does in the rating panels.</summary>
public interface QernoAppRatingUIActionDelegate
{
    void OnLike();
    void OnDislike();
    void OnInStoreRating();
    void OnFeedbackSubmitted();
    void OnFeedbackSubmittingFailed();
}

/// <summary>Told when each themed rating panel is set up.</summary>
public class QernoDidSetupAppRatingUIListener
{
    /// <summary>
    /// Empty, so a subclass need not override it; RequestReview calls it after Show has returned.
    /// </summary>
    public virtual void DidSetupStandardRatingPanel() { }
}

/// <summary>The rating panel nodes a game names for the legacy UI, in the module's order.</summary>
public sealed record QernoAppRatingPanels(
    object? MinimizedRatingPanel, object? StandardRatingPanel, object? StandardPraiseRatingPanel,
    object? StandardNegativeRatingPanel, object? StandardNegativeSubmitRatingPanel, object? StandardNegativeSubmitSuccessRatingPanel);

/// <summary>The game's side of the legacy rating UI: names the panel nodes and is told when each is set up.</summary>
public abstract class QernoAppRatingUIDelegate
{
    public abstract QernoAppRatingPanels GetRatingPanels();
    public virtual void DidSetupStandardRatingPanel() { }
}

/// <summary>The in-app rating module.</summary>
public sealed class QernoAppRatingUI
{
    private readonly Vantor _sdk;

    internal QernoAppRatingUI(Vantor sdk) => _sdk = sdk;

    public QernoDidSetupAppRatingUIListener? DidSetupListener { get; private set; }
    public QernoAppRatingUIDelegate? LegacyDelegate { get; internal set; }
    public QernoAppRatingUIActionDelegate? ActionDelegate { get; private set; }
    public bool WebFeedbackEnabled { get; private set; } = true;

    public void SetDidSetupUIListener(QernoDidSetupAppRatingUIListener? listener) => DidSetupListener = listener;
    public void SetIsEnableWebFeedback(bool value) => WebFeedbackEnabled = value;
    public void SetAppRatingUiActionDelegate(QernoAppRatingUIActionDelegate? value) => ActionDelegate = value;

    /// <summary>Shows the standard rating panel: Like goes to the store rating, Dislike to feedback.</summary>
    public void RequestReview(Action<QernoError, QernoAppRatingStatus?> onResult)
    {
        _sdk.Record("AppRating.RequestReview");
        // Held for the whole request, so presses reach the delegate set at this moment even if
        // another is set while the panel is open.
        var actions = ActionDelegate;
        // Runs before the panel is shown. Mode 1 (Standard) tells which panel comes, not what the
        // player chose, and an exception from the callback would keep the panel from opening.
        onResult(QernoError.None, new QernoAppRatingStatus(1));
        _sdk.UIModule.Show("QernoAppRating", "Enjoying the game?", "Tell us what you think.",
            ("Like", () => { _sdk.Record("AppRating.Like"); actions?.OnLike(); actions?.OnInStoreRating(); }),
            ("Dislike", () => { _sdk.Record("AppRating.Dislike"); actions?.OnDislike(); }));
        // Told after Show has returned, so the host has had its turn to build the panel; the calls
        // are made without a host too. Unlike the action delegate, both are read here, so one set
        // inside onResult is still told.
        DidSetupListener?.DidSetupStandardRatingPanel();
        LegacyDelegate?.DidSetupStandardRatingPanel();
    }
}

/// <summary>A text to translate.</summary>
public sealed record QernoTranslationSource(string Text);

/// <summary>A finished translation of one source.</summary>
public sealed record QernoTranslation(string SourceText, string TranslatedText);

/// <summary>The translator: translations come from the settings' table; a text without an entry fails.</summary>
public sealed class QernoTranslator
{
    private readonly Vantor _sdk;

    internal QernoTranslator(Vantor sdk) => _sdk = sdk;

    public string TargetLanguage { get; private set; } = "en";

    /// <summary>
    /// Null falls back to "en"; an empty string is kept.
    /// </summary>
    public void SetTargetLanguage(string language) => TargetLanguage = language ?? "en";

    public void TranslateText(QernoTranslationSource source, Action<List<QernoTranslation>> success, Action<QernoError, List<QernoTranslationSource>> fail)
    {
        _sdk.Record("Translator.TranslateText", source.Text, TargetLanguage);
        _sdk.Deliver(() =>
        {
            // The exact, case-sensitive text is the key: with the default table "hello" gives
            // "bonjour" and "Hello" fails. TargetLanguage is recorded but plays no part in the
            // lookup. Empty text without an entry succeeds with an empty list instead of failing.
            if (Vantor.Settings.Translations.TryGetValue(source.Text, out var translated))
                success(new List<QernoTranslation> { new(source.Text, translated) });
            else if (source.Text.Length == 0) success(new List<QernoTranslation>());
            else fail(new QernoError("TRANSLATION_FAILED"), new List<QernoTranslationSource> { source });
        });
    }
}

/// <summary>A report of a rule violation.</summary>
public sealed record QernoRuleViolation(string userId, string nickname, string content, string? type, string? remark);

/// <summary>The in-game reporting module.</summary>
public sealed class QernoInGameReporting
{
    private readonly Vantor _sdk;

    internal QernoInGameReporting(Vantor sdk) => _sdk = sdk;

    public void Report(QernoRuleViolation violation, Action<QernoError>? onReported)
    {
        // Only the user id and type are written; nickname, content and remark stay out of the
        // record. The callback, when given, gets None through Deliver.
        _sdk.Record("InGameReporting.Report", violation.userId, violation.type);
        if (onReported is not null) _sdk.Deliver(() => onReported(QernoError.None));
    }
}

/// <summary>Compliance status and restrictions of a mainland player.</summary>
public sealed class QernoComplianceStatus { public int Age { get; init; } }

public sealed class QernoDurationRestriction { public float Duration { get; init; } public int Rotation { get; init; } public string Tips { get; init; } = string.Empty; }
public sealed class QernoTimeRestriction { public string Start { get; init; } = string.Empty; public string End { get; init; } = string.Empty; public string Tips { get; init; } = string.Empty; }

public sealed class QernoComplianceRestrictions
{
    public QernoDurationRestriction? DurationRestriction { get; init; }
    public QernoTimeRestriction? TimeRestriction { get; init; }
    public QernoPurchaseRestriction? PurchaseRestriction { get; init; }
}

/// <summary>The game's listener of compliance information.</summary>
public interface IQernoComplianceListener
{
    void OnComplianceInformation(QernoComplianceStatus? status, QernoComplianceRestrictions? restrictions);
}

/// <summary>The compliance UI module: the time-restriction panel.</summary>
public sealed class QernoComplianceUI
{
    private readonly Vantor _sdk;

    internal QernoComplianceUI(Vantor sdk) => _sdk = sdk;

    internal IQernoComplianceListener? Listener { get; set; }
    public QernoComplianceUIDelegate? LegacyDelegate { get; internal set; }

    public void ShowCompliancePanelIfNeed() => _sdk.Record("Compliance.ShowCompliancePanelIfNeed");

    /// <summary>
    /// Opens the panel on each call without checking the clock or a QernoTimeRestriction, so the
    /// caller decides whether play is barred. OK reports nothing back.
    /// </summary>
    public void ShowTimeExecutedPanel()
    {
        _sdk.Record("Compliance.ShowTimeExecutedPanel");
        _sdk.UIModule.Show("QernoTimeRestriction", "Play time", "Playing is not allowed at this time.", ("OK", null));
    }
}
