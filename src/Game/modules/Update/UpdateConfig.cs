using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>Names and folders of the update flow. The folders follow the engine's folders when those change.</summary>
public static class UpdateConfig
{
    /// <summary>Platform folder of the packaged and published resources.</summary>
    public const string UPDATE_PLATFORM_BASE = "Android";
    public const string APK_BASE_MODULE_NAME = "base";
    public const string RES_PACK_LOCALIZE_MODULE_NAME = "localize";
    public const string ASSETBUNDLE_SUFFIX = ".bundle";
    public const string ASSET_BUNDLE_MAP_PATH = "Assets/DataConfig/resBundle.txt";
    public const string MODULE_INFO_FILE_PATH = "Assets/DataConfig/ModuleInfoFile";

    /// <summary>The built-in asset list (text asset) and its bundle.</summary>
    public const string APK_ASSTBUNDLE_INFO_FILE = "apk_assetbundlesInfo";
    public const string APK_ASSETBUNDLE_INFO_BUNDLE = "config/apk_assetbundlesinfo.bundle";

    /// <summary>Preference: the installed resource version.</summary>
    public const string RES_VERSION_KEY = "Update_Res_Ver";
    /// <summary>Preference: the build version that ran last.</summary>
    public const string RES_VERSION_CHECK_KEY = "CSVersion";

    /// <summary>The resource map text asset and its bundle.</summary>
    public const string ASSET_BUNDLE_MAP_FILE = "resBundle";
    public const string ASSET_BUNDLE_MAP = "resbundle.bundle";
    public const string ASSET_BUNDLE_MAP_FULL_NAME = "config/resbundle.bundle";

    /// <summary>The published application configuration.</summary>
    public const string applicationConfigName = "applicationConfig.txt";
    public const string APPLICATIONCONNFIG_BUNDLE_NAME = "applicationConfig.bundle";
    /// <summary>The packaged application configuration (under the packaged bundle folder).</summary>
    public const string APPLICATIONCONFIG_BUNDLE_PATH = "config/applicationConfig.bundle";

    /// <summary>Password of the update zips; empty reads them without a password (see <see cref="CryptoSettings.ZipPassword"/>).</summary>
    public static string ZIP_PASSWORD => CryptoSettings.ZipPassword;

    private static readonly Cached Apk = new(), Update = new(), Assets = new(), Streaming = new(), Staging = new(), Journal = new();

    /// <summary>The package download file: the persistent-data folder joined with "downApk.apk".</summary>
    public static string APK_DOWNLOAD_PATH => Apk.Get(App.PersistentDataPath, static p => PathHelper.Combine(p, "downApk.apk"));

    /// <summary>The update folder: every downloaded file lies here under its name.</summary>
    public static string UPDATE_ASSET_PATH => Update.Get(App.PersistentDataPath, static p => PathHelper.Combine(p, "update"));

    /// <summary>
    /// Where a resource update puts its downloads and unpacked files until they are verified and moved into
    /// <see cref="UPDATE_ASSET_PATH"/> together (a sibling folder, so no listed name can reach it).
    /// </summary>
    public static string UPDATE_STAGING_PATH => Staging.Get(App.PersistentDataPath, static p => PathHelper.Combine(p, "update-staging"));

    /// <summary>
    /// The journal of an update being moved into place: written before the first file moves, deleted after the
    /// last record; a journal found at start is finished first.
    /// </summary>
    public static string UPDATE_COMMIT_JOURNAL => Journal.Get(App.PersistentDataPath, static p => PathHelper.Combine(p, "update-commit.json"));

    /// <summary>
    /// The packaged resource root: in the editor the working folder's "Data", otherwise the engine's packaged
    /// folder joined with "assetpack".
    /// </summary>
    public static string StreamingAssetsPath => App.IsEditor
        ? PathHelper.ReplaceESC(Directory.GetCurrentDirectory()) + "/Data"
        : Assets.Get(FileHelper.WorkPath, static p => PathHelper.Combine(p, "assetpack"));

    /// <summary>The packaged bundle folder: <see cref="StreamingAssetsPath"/> joined with "Android".</summary>
    public static string STREAMING_ASSET_PATH => Streaming.Get(StreamingAssetsPath, static p => PathHelper.Combine(p, UPDATE_PLATFORM_BASE));

    /// <summary>Remembers one derived path per source path, so repeated reads do not allocate (thread-safe).</summary>
    private sealed class Cached
    {
        private Tuple<string, string>? _pair;

        public string Get(string source, Func<string, string> make)
        {
            var pair = Volatile.Read(ref _pair);
            if (pair is not null && string.Equals(pair.Item1, source, StringComparison.Ordinal)) return pair.Item2;
            pair = new Tuple<string, string>(source, make(source));
            Volatile.Write(ref _pair, pair);
            return pair.Item2;
        }
    }
}
