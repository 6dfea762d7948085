namespace Vendors.Qerno.Modules;

/// <summary>The SDK's common error dialog component.</summary>
public class QernoCommonErrorDialog { }

/// <summary>The SDK's common loading dialog component.</summary>
public class QernoCommonLoadingDialog { }

/// <summary>The SDK's customised text component.</summary>
public class QernoCustomizedText { }

/// <summary>An error dialog of a title, a message and one confirm button.</summary>
public sealed record QernoSimpleErrorDialogProvider(string? Title, string? Message, Action? Confirm);

/// <summary>Shows the SDK's error dialogs in its UI module.</summary>
public static class QernoErrorDialogUtil
{
    public const string PanelName = "QernoErrorDialog";

    public static void Show(QernoSimpleErrorDialogProvider provider) =>
        Vantor.Current?.UIModule.Show(PanelName, provider.Title ?? string.Empty, provider.Message ?? string.Empty, ("OK", provider.Confirm));
}
