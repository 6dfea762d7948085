namespace Duvenor.Runtime.Modules;

/// <summary>
/// The application version check and package update, and the published resource facts (version, URL, packs)
/// that the resource update reads afterwards. Steps are reported as <see cref="UpdateEventType"/> codes.
/// </summary>
public interface IApplicationService
{
    /// <summary>The configuration's resource version; empty without a configuration.</summary>
    string GetVersion();

    /// <summary>Package size in bytes as announced by the server.</summary>
    long GetUpdateAppSize();

    /// <summary>Bytes of the package received so far; 0 without a download.</summary>
    long GetUpdateAppDownSize();

    /// <summary>Progress fraction of the package download; 0 without one.</summary>
    float GetUpdateAppProgress();

    /// <summary>The base URL of the resource files: resUrl, joined with "Android" and updateDir when updateDir is set.</summary>
    string GetResUpdateUrl();

    /// <summary>A configuration exists and its submitStateVer is empty or lower than the build's version.</summary>
    bool IsSubmitStateVer();

    /// <summary>A configuration exists and asks for every resource pack at start-up.</summary>
    bool IsStartUpdateSubPack();

    /// <summary>The configuration's pack list; null without a configuration.</summary>
    List<ResModuleInfo>? GetApplicationResModuleInfo();

    /// <summary>Forgets the check (download, request, configuration, callback) so it can run again.</summary>
    void ResetAppVerCheck();

    /// <summary>Fetches the published configuration and compares the build's version with it.</summary>
    void RunAppVerCheck(string url, string csVersion, Action<UpdateEventType>? callback, bool bUpdateDebug);

    /// <summary>Goes on with the offered application update (store page, size question or download).</summary>
    void RunAppUpdate();

    /// <summary>Hands a package file to the platform's installer; false where there is none.</summary>
    bool InstallAPK(string path);

    /// <summary>Fetches the configuration again while playing and answers (update needed, server update).</summary>
    void CheckVersionWhenPlay(string url, string csVersion, string resVersion, Action<bool, bool>? callback, bool bUpdateDebug);

    /// <summary>Reads the packaged configuration (resources from bundles only).</summary>
    void LoadLocalApplicationConfig(bool bRunAB);

    /// <summary>A configuration exists and its server-update flag is set.</summary>
    bool IsServerUpdate();

    /// <summary>
    /// Whether this platform can hand a downloaded package to an installer. Where it cannot (the desktop), a
    /// forced update by download stops in <see cref="UpdateEventType.APP_VER_INSTALL_APK"/> with the package on
    /// disk, and the loading screen offers only to quit.
    /// </summary>
    bool CanInstallApp();
}
