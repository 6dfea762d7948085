using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum RuntimePlatform { Linux, Windows, OSX, Android, IPhonePlayer }

/// <summary>
/// Application facts: the three folders (settable, so tests use temp folders), platform and editor flags,
/// the system language, the low-memory event, quit and opening a URL.
/// </summary>
public static class App
{
    private static string? _packaged, _persistent, _cache;
    private static bool _persistentMade, _cacheMade;

    public static string ProductName { get; set; } = "Duvenor";
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.duvenor.client";

    /// <summary>Read-only resources shipped with the build (the streaming-assets folder).</summary>
    public static string PackagedPath
    {
        get => _packaged ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _packaged = Path.GetFullPath(value);
    }

    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataPath
    {
        get
        {
            _persistent ??= DefaultPersistentPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
            MakeOnce(_persistent, ref _persistentMade);
            return _persistent;
        }
        set
        {
            // Preferences belong to the folder: switching forgets what was not saved and reads the new file.
            _persistent = Path.GetFullPath(value);
            _persistentMade = false;
            Prefs.Reload();
        }
    }

    /// <summary>
    /// The default persistent folder: the user's data folder under the home (on Linux $XDG_DATA_HOME, else
    /// ~/.local/share, made when missing), never a temporary folder, which would be lost at reboot and shared by all
    /// users. Throws, saying why, when there is no home.
    /// </summary>
    public static string DefaultPersistentPath(string? xdgDataHome, string? home)
    {
        string root;
        if (!OperatingSystem.IsLinux())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) root = xdgDataHome;
        else
        {
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            root = string.IsNullOrEmpty(home) ? string.Empty : Path.Combine(home, ".local", "share");
        }
        if (string.IsNullOrEmpty(root))
            throw new InvalidOperationException("there is no home folder to keep the game's data in; name a folder with --data DIR");
        return Path.Combine(root, ProductName);
    }

    private static void MakeOnce(string dir, ref bool made)
    {
        if (made && Directory.Exists(dir)) return;
        Directory.CreateDirectory(dir);
        made = true;
    }

    /// <summary>Writable folder the system may clear.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            _cache ??= Path.Combine(Path.GetTempPath(), ProductName + "-cache");
            MakeOnce(_cache, ref _cacheMade);
            return _cache;
        }
        set
        {
            _cache = Path.GetFullPath(value);
            _cacheMade = false;
        }
    }

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSX : RuntimePlatform.Linux;

    public static bool IsEditor => false;
    public static bool IsMobilePlatform => false;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; private set; }

    /// <summary>Two-letter language of the machine's culture, e.g. "en", "zh".</summary>
    /// <remarks>A machine without a language setting (the invariant culture) counts as English.</remarks>
    public static string SystemLanguage { get; set; } = MachineLanguage();

    private static string MachineLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        var two = culture.TwoLetterISOLanguageName;
        return culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(two) || two == "iv" ? "en" : two;
    }

    public static event Action? LowMemory;
    public static event Action? QuitRequested;

    /// <summary>Raised by the platform when memory runs short (and by tests).</summary>
    public static void RaiseLowMemory()
    {
        try { LowMemory?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"a low-memory handler failed: {e}"); }
    }

    /// <summary>Asks the program to quit; the window loop ends the frame and shuts the world down.</summary>
    public static void Quit()
    {
        IsQuitting = true;
        try { QuitRequested?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"a quit handler failed: {e}"); }
    }

    internal static void MarkQuitting() => IsQuitting = true;

    /// <summary>The program that opens an address in the desktop's browser; it gets the address as its one argument.</summary>
    public static string UrlOpener { get; set; } = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"OpenUrl refused a non-http address: {url}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(UrlOpener)
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"OpenUrl failed: {e.Message}");
            return false;
        }
    }

    internal static void ResetState()
    {
        IsPaused = false;
        IsQuitting = false;
        LowMemory = null;
        QuitRequested = null;
    }
}
