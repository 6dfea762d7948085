using Vendors.Record;

namespace Duvenor.Runtime.Platform;

/// <summary>Store links of the update boards.</summary>
public static class AppUpdateUtil
{
    public const string StorePackage = "com.android.vending";

    public static void JumpMarketShop(string? updateUri)
    {
        if (string.IsNullOrEmpty(updateUri))
        {
            LogUtils.Error("AppUpdateUtil", "updateUri is null");
            return;
        }
        JumpGooglePlay(updateUri);
    }

    /// <summary>The store's view intent exists on Android only: the desktop records it and opens nothing.</summary>
    public static void JumpGooglePlay(string uri)
    {
        LogUtils.Info("AppUpdateUtil", "ACTION_VIEW " + uri + " in " + StorePackage);
        VendorRecord.Write("Android", "ACTION_VIEW", uri, detail: StorePackage);
    }
}
