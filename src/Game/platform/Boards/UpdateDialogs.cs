/*
 * Three boards on top of BoardDialog, whose OnCreate calls Register to store each one in its
 * static instance. The show methods store the link or callback before Show, so the button handlers
 * work with the values of the current showing. AppConfPanel opens the forced-update board and the
 * login notice; the general update board runs its own version test in CheckGeneralUpdate.
 */
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>The forced-update board: confirm opens the store page and stays; close quits.</summary>
public sealed class ForceUpdateDialog : BoardDialog
{
    public static ForceUpdateDialog? instance;
    public string? updateUri;

    protected override void Register() => instance = this;
    /// <summary>
    /// Does not hide the board, so it still stands when the player comes back from the store page.
    /// </summary>
    protected override void OnConfirm() => AppUpdateUtil.JumpMarketShop(updateUri);
    protected override void OnClose() => HideAndQuit();

    public void ShowForceUpdate(string? message, string? uri)
    {
        updateUri = uri;
        SetMessage(message ?? string.Empty);
        Show();
    }
}

/// <summary>The login notice: confirm hides it and goes on.</summary>
public sealed class LoginNoticeDialog : BoardDialog
{
    public static LoginNoticeDialog? instance;
    private Action? onConfirmAction;

    protected override void Register() => instance = this;

    protected override void OnConfirm()
    {
        // Hidden before the callback runs, so that a callback showing this board again is not
        // undone.
        Hide();
        onConfirmAction?.Invoke();
    }

    public void ShowNotice(string message, Action? onConfirm)
    {
        SetMessage(message);
        onConfirmAction = onConfirm;
        Show();
    }
}

/// <summary>The optional update board: confirm opens the store page, close hides it and goes on.</summary>
public sealed class GeneralUpdateDialog : BoardDialog
{
    public static GeneralUpdateDialog? instance;
    public string? updateUri;
    private Action? onCloseAction;

    protected override void Register() => instance = this;
    protected override void OnConfirm() => AppUpdateUtil.JumpMarketShop(updateUri);

    protected override void OnClose()
    {
        Hide();
        onCloseAction?.Invoke();
    }

    /// <summary>
    /// Returns true only when the board was shown; onClose then runs from the close button. On
    /// false onClose is neither stored nor run, so the caller must go on by itself. A missing
    /// version or test counts as no update.
    /// </summary>
    public bool CheckGeneralUpdate(QernoPrimaryAppConf config, AppconfBean bean, Func<string?, bool>? needAppUpdate, Action? onClose)
    {
        var version = bean.launchPanel?.updateVersion;
        if (string.IsNullOrEmpty(version) || needAppUpdate is null || !needAppUpdate(version)) return false;
        updateUri = bean.url?.storeGoogle;
        onCloseAction = onClose;
        SetMessage(config.GetAnnouncements().UpdateText);
        Show();
        return true;
    }
}
