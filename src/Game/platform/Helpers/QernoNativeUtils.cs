using Engine;
using Vendors.Qerno;
using Vendors.Record;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The SDK's Android helpers. On the desktop a browser page opens only where a browser exists (else it is
/// logged), a toast is logged, and the Play token is answered from the publisher settings.
/// </summary>
public sealed class QernoNativeUtils
{
    private static QernoNativeUtils? _instance;
    public static QernoNativeUtils ShareInstance => _instance ??= new QernoNativeUtils();

    public void OpenBrowser(string url)
    {
        VendorRecord.Write("Android", "openBrowser", url);
        if (!App.OpenUrl(url)) LogUtils.Info("no browser here; not opened: " + url);
    }

    public void ShowToast(string message)
    {
        LogUtils.Info("ShowToast:" + message);
        VendorRecord.Write("Android", "showToast", message);
    }

    public void ShowToast(string message, string confirmText) => ShowToast(message);

    /// <summary>The Play token (activity result code, token) on the main thread.</summary>
    public void FetchGooglePlayToken(Action<int, string?> listener) => FetchToken("fetchGoogleToken", listener);

    public void FetchGooglePlayTokenLegacy(Action<int, string?> listener) => FetchToken("fetchGoogleTokenLegacy", listener);

    private static void FetchToken(string method, Action<int, string?> listener)
    {
        VendorRecord.Write("Android", method);
        var s = Vantor.Settings;
        // The desktop's login utilities answer at once from the publisher settings.
        new TokenListener(listener).onComplete(s.GooglePlayResultCode, s.GooglePlayToken);
    }
}
