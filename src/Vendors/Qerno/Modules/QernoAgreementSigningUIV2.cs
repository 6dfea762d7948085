using Vendors.Sillan;

namespace Vendors.Qerno.Modules;

/// <summary>The user's agreement status: the region the consent rules use.</summary>
public sealed record QernoAgreementStatus(string? UserRegion);

/// <summary>An agreement: kind (1 terms of service, 2 privacy policy, 3 terms of subscription), name, URL.</summary>
public sealed record QernoAgreement(int Kind, string Name, string Url);

/// <summary>Answers of the pending-agreements check.</summary>
public interface IQernoCheckAgreementPendingCallback
{
    void OnShowAgreementsToSign(QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree);
    void OnSigningFinished(QernoError error, QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree);
    void OnSignedInThePast(QernoError error, QernoAgreementStatus? status, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree);
}

/// <summary>Answers of showing the user's agreements.</summary>
public interface IQernoAgreementSigningCallback
{
    void OnShow(object? agreementInSetting);
    void OnSigningFinished(QernoError error, object? agreementInSetting, List<QernoADVendorType>? agree, List<QernoADVendorType>? disagree);
}

/// <summary>The agreement-UI listener the game hands in (nothing to answer here).</summary>
public class QernoDidSetupAgreementUIListener { }

/// <summary>The second-generation agreement module: pending check with the agreements panel, signing, lists.</summary>
public sealed class QernoAgreementSigningUIV2
{
    internal static readonly QernoAgreement[] All =
    {
        new(1, "Terms of Service", "https://agreements.invalid/terms"),
        new(2, "Privacy Policy", "https://agreements.invalid/privacy"),
        new(3, "Terms of Subscription", "https://agreements.invalid/subscription"),
    };

    private readonly Vantor _sdk;

    internal QernoAgreementSigningUIV2(Vantor sdk) => _sdk = sdk;

    /// <summary>Signed before: answered at once; pending: the agreements panel, whose Accept finishes the signing.</summary>
    public void CheckAgreementsPendingSigning(object? parameter, IQernoCheckAgreementPendingCallback callback)
    {
        _sdk.Record("CheckAgreementsPendingSigning");
        var s = Vantor.Settings;
        var status = s.Region is null ? null : new QernoAgreementStatus(s.Region);
        var agree = VendorTypes(s.Agree);
        var disagree = VendorTypes(s.Disagree);
        if (!string.Equals(s.Agreements, "pending", StringComparison.OrdinalIgnoreCase))
        {
            _sdk.Deliver(() => callback.OnSignedInThePast(QernoError.None, status, agree, disagree));
            return;
        }
        _sdk.Deliver(() =>
        {
            callback.OnShowAgreementsToSign(status, agree, disagree);
            _sdk.UIModule.Show("QernoAgreementsPanel", "Agreements",
                "Please read and accept the Terms of Service,\nthe Privacy Policy and the Terms of Subscription.",
                ("Accept", () =>
                {
                    _sdk.Record("AgreementsAccepted");
                    callback.OnSigningFinished(QernoError.None, status, agree, disagree);
                }));
        });
    }

    public void Sign(Action<QernoError> onSigned)
    {
        _sdk.Record("Sign");
        _sdk.Deliver(() => onSigned(QernoError.None));
    }

    public void RestoreAllAgreements(Action<QernoError, List<QernoAgreement>?> onRestored)
    {
        _sdk.Record("RestoreAllAgreements");
        _sdk.Deliver(() => onRestored(QernoError.None, new List<QernoAgreement>(All)));
    }

    public void ShowAssignedAgreements(IQernoAgreementSigningCallback callback)
    {
        _sdk.Record("ShowAssignedAgreements");
        callback.OnShow(null);
        _sdk.UIModule.Show("QernoAssignedAgreements", "Agreements", "You accepted the Terms of Service and the Privacy Policy.",
            ("OK", () => callback.OnSigningFinished(QernoError.None, null, null, null)));
    }

    /// <summary>Vendor names of the settings as vendor types; unknown names are left out.</summary>
    public static List<QernoADVendorType> VendorTypes(IEnumerable<string>? names)
    {
        var list = new List<QernoADVendorType>();
        if (names is null) return list;
        foreach (var n in names)
            if (Enum.TryParse<QernoADVendorType>(n, ignoreCase: true, out var t)) list.Add(t);
        return list;
    }
}
