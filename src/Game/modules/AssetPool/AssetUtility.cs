using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>Takes one text or texture out of an engine bundle the scripts opened themselves.</summary>
[LuaExport]
public static class AssetUtility
{
    /// <summary>The bytes of the bundle's text; the bundle is unloaded with all its objects either way.</summary>
    public static bool LoadBinText(out byte[]? fileData, AssetBundle? bunlde) => (fileData = TakeText(bunlde, t => t.Bytes)) is not null;

    /// <summary>The bundle's text; the bundle is unloaded with all its objects either way.</summary>
    public static bool LoadText(out string? fileText, AssetBundle? bunlde) => (fileText = TakeText(bunlde, t => t.Text)) is not null;

    private static T? TakeText<T>(AssetBundle? bundle, Func<TextAsset, T> take) where T : class
    {
        if (bundle is null || bundle.IsUnloaded) return null;
        var text = TextOf(bundle);
        var value = text is null ? null : take(text);
        bundle.Unload(true);
        return value;
    }

    /// <summary>The bundle's texture (the bundle stays loaded), or null.</summary>
    public static Texture2D? LoadTexture(AssetBundle? bunlde)
    {
        if (bunlde is null || bunlde.IsUnloaded) return null;
        if (bunlde.LoadMainAsset() is Texture2D main) return main;
        var names = bunlde.GetAllAssetNames();
        return names.Length > 0 ? bunlde.LoadAsset<Texture2D>(names[0]) : null;
    }

    // The main asset when it is a text, else the first asset the bundle lists, as a text.
    private static TextAsset? TextOf(AssetBundle bundle)
    {
        if (bundle.LoadMainAsset() is TextAsset main) return main;
        var names = bundle.GetAllAssetNames();
        return names.Length > 0 ? bundle.LoadAsset<TextAsset>(names[0]) : null;
    }
}
