using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>The game's error dialog: the SDK's, with a tip shown through the SDK's error-dialog utility.</summary>
public class GameCommonErrorDialog : QernoCommonErrorDialog
{
    /// <summary>The error code is for the caller's own records; the dialog shows title and message only.</summary>
    public static void ShowTip(string? title, string? message, string? errorCode, Action? confirm) =>
        QernoErrorDialogUtil.Show(new QernoSimpleErrorDialogProvider(title, message, confirm));
}

public class GameCommonLoadingDialog : QernoCommonLoadingDialog { }

public class CustomText : QernoCustomizedText { }
