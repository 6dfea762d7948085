namespace Vendors.Qerno.Modules;

/// <summary>Answers of the first-generation agreement module.</summary>
public interface IQernoAgreementSigningV1Callback
{
    void OnShowAgreementsToSign();
    void OnSigningFinished(QernoError? error);
    void OnSignedInThePast();
    void OnShowAssignedAgreements();
    void OnTerminationConfirming();
    void OnTerminated();
}

/// <summary>The panel nodes a game names for the module's legacy UI, in the module's order.</summary>
public sealed record QernoAgreementSigningUINodes(
    object? TerminationConfirming, object? Termination, object? SignedAgreements, object? Informing, object? InformingKorea,
    object? Unused1, object? AssignedAgreementsEntrance, object? Unused2);

/// <summary>The game's side of the legacy UI: hands the module its panel nodes.</summary>
public abstract class QernoAgreementSigningUIDelegate
{
    public abstract QernoAgreementSigningUINodes GetUINodes();
}

/// <summary>The agreements assigned to the user, looked up by kind.</summary>
public sealed class QernoAssignedAgreements(IReadOnlyList<QernoAgreement> agreements)
{
    public IReadOnlyList<QernoAgreement> Agreements { get; } = agreements;
    public int Count => Agreements.Count;

    public QernoAgreement? AgreementOfKind(int kind)
    {
        foreach (var a in Agreements)
            if (a.Kind == kind) return a;
        return null;
    }
}

/// <summary>The first-generation agreement module: the user's agreements, the settings entrance, termination.</summary>
public sealed class QernoAgreementSigningUI
{
    private readonly Vantor _sdk;

    internal QernoAgreementSigningUI(Vantor sdk) => _sdk = sdk;

    public IQernoAgreementSigningV1Callback? Callback { get; internal set; }
    public QernoAgreementSigningUIDelegate? UIDelegate { get; internal set; }

    /// <summary>The agreements the settings assign to the user.</summary>
    public void RequestAssignedAgreements(Action<QernoError, QernoAssignedAgreements> onAnswer)
    {
        _sdk.Record("RequestAssignedAgreements");
        var kinds = Vantor.Settings.AssignedAgreementKinds;
        var list = new List<QernoAgreement>();
        foreach (var a in QernoAgreementSigningUIV2.All)
            if (kinds.Contains(a.Kind)) list.Add(a);
        _sdk.Deliver(() => onAnswer(QernoError.None, new QernoAssignedAgreements(list)));
    }

    public void ShowAssignedAgreements()
    {
        _sdk.Record("AgreementSigningUI.ShowAssignedAgreements");
        _sdk.Deliver(() => Callback?.OnShowAssignedAgreements());
    }

    public void UpdateAssignedAgreementsEntrance(object? entrance) =>
        _sdk.Record("UpdateAssignedAgreementsEntrance", entrance?.ToString());

    /// <summary>The termination flow: confirmed at once on the desktop.</summary>
    public void IntendToTerminate()
    {
        _sdk.Record("IntendToTerminate");
        _sdk.Deliver(() =>
        {
            Callback?.OnTerminationConfirming();
            Callback?.OnTerminated();
        });
    }
}
