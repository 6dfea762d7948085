namespace GameApp;

/// <summary>Which services the run talks to.</summary>
public enum ServiceMode
{
    /// <summary>Local stand-ins started in-process on 127.0.0.1 (the default).</summary>
    Local,
    /// <summary>A real version service at <see cref="AppOptions.RemoteUrl"/>; nothing is started.</summary>
    Remote,
    /// <summary>Nothing is started and nothing is pointed anywhere: the road without a remote configuration.</summary>
    Offline,
}

/// <summary>The executable's command line.</summary>
public sealed class AppOptions
{
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataPath { get; set; }
    public string? PackagedPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public ServiceMode Mode { get; set; } = ServiceMode.Local;
    /// <summary>Base address of the version service in <see cref="ServiceMode.Remote"/>.</summary>
    public string? RemoteUrl { get; set; }
    /// <summary>JSON file with the publisher stand-in's settings.</summary>
    public string? SdkSettingsPath { get; set; }
    /// <summary>Folder the local HTTP service serves; the packaged "assetpack" folder when not given.</summary>
    public string? ServeDir { get; set; }
    /// <summary>Sample scene the scripts open straight after main instead of their menu.</summary>
    public string? Scene { get; set; }
    /// <summary>Only the usage text was asked for.</summary>
    public bool Help { get; set; }

    /// <summary>Largest window side: more than any screen, less than what the X server refuses.</summary>
    public const int MaxWindowSide = 8192;
    public const int MinWindowSide = 64;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        bool remote = false, offline = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "-h":
                case "--help": o.Help = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), out var f) && f >= 0 ? f : throw new ArgumentException("--frames takes a whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = NonEmpty(args[i], Next()); break;
                case "--data": o.DataPath = NonEmpty(args[i], Next()); break;
                case "--packaged": o.PackagedPath = NonEmpty(args[i], Next()); break;
                case "--serve": o.ServeDir = NonEmpty(args[i], Next()); break;
                case "--sdk-settings": o.SdkSettingsPath = NonEmpty(args[i], Next()); break;
                case "--scene":
                    var scene = Next();
                    // The name ends up in the preference file and in the scripts: a plain word only.
                    if (scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                        throw new ArgumentException("--scene takes a sample scene name (letters, digits, '_', '-', '.')");
                    o.Scene = scene;
                    break;
                case "--windowed":
                    var wh = Next().Split('x', 'X');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h))
                        throw new ArgumentException("--windowed takes WIDTHxHEIGHT, e.g. 1280x720");
                    if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                        throw new ArgumentException($"--windowed {w}x{h}: each side must be from {MinWindowSide} to {MaxWindowSide}");
                    o.Width = w; o.Height = h;
                    break;
                case "--remote":
                    var url = Next();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--remote takes an http:// or https:// address");
                    o.RemoteUrl = url.TrimEnd('/');
                    o.Mode = ServiceMode.Remote;
                    remote = true;
                    break;
                case "--offline":
                    o.Mode = ServiceMode.Offline;
                    offline = true;
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Help) return o;
        if (remote && offline) throw new ArgumentException("--remote and --offline exclude each other");
        if (o.ScreenshotPath is not null && o.Frames == 0) throw new ArgumentException("--screenshot needs --frames N (the screenshot shows frame N)");
        if (o.ServeDir is not null && o.Mode != ServiceMode.Local) throw new ArgumentException("--serve needs the local services (no --remote or --offline)");
        return o;
    }

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new ArgumentException(option + " needs a value, not an empty one");

    /// <summary>
    /// Checks the named folders and files before anything starts, so a bad one is one clear line and not a dead
    /// window: the data folder must be a folder that can be created and written, the others must exist. Answers
    /// the warnings (not faults) to log once the run starts.
    /// </summary>
    public IReadOnlyList<string> CheckPaths()
    {
        var warnings = new List<string>();
        if (DataPath is not null) CheckWritableFolder("--data", DataPath);
        else
        {
            string folder;
            try { folder = Engine.App.PersistentDataPath; }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException("the data folder: " + e.Message);
            }
            CheckWritableFolder("the data folder", folder);
        }
        if (PackagedPath is not null && !Directory.Exists(PackagedPath))
            throw new ArgumentException($"--packaged {PackagedPath}: no such folder");
        if (ServeDir is not null)
        {
            if (!Directory.Exists(ServeDir)) throw new ArgumentException($"--serve {ServeDir}: no such folder");
            if (!File.Exists(Path.Combine(ServeDir, DevServer.HttpDevService.ApplicationConfigName)))
                warnings.Add($"--serve {ServeDir}: the folder has no {DevServer.HttpDevService.ApplicationConfigName}; a default one with this build's versions is served, so nothing will update (serve the \"publish\" folder of BundleBuilder update)");
        }
        if (SdkSettingsPath is not null && !File.Exists(SdkSettingsPath))
            throw new ArgumentException($"--sdk-settings {SdkSettingsPath}: no such file");
        if (ScreenshotPath is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath));
            if (folder is not null && !Directory.Exists(folder))
                throw new ArgumentException($"--screenshot {ScreenshotPath}: the folder {folder} does not exist");
        }
        return warnings;
    }

    private static void CheckWritableFolder(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} {path}: not a usable folder name ({e.Message})");
        }
        if (File.Exists(full)) throw new ArgumentException($"{option} {path}: this is a file, not a folder");
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".write-probe-" + Environment.ProcessId);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: the folder cannot be created or written ({e.Message})");
        }
    }

    public const string Usage =
        "usage: scripts/run.sh [--frames N] [--screenshot FILE] [--data DIR] [--packaged DIR] [--windowed WxH]\n" +
        "                      [--serve DIR | --remote URL | --offline] [--sdk-settings FILE] [--scene NAME]\n" +
        "  default: local version/resource HTTP service (serving --serve DIR, else <packaged>/assetpack),\n" +
        "           game and battle servers, all on 127.0.0.1\n" +
        "  --frames N     quit after N frames; 0 (the default) runs until the window is closed\n" +
        "  --remote URL   use a real version service at URL and start nothing\n" +
        "  --offline      start nothing (shows the road without a remote configuration)\n" +
        "  --scene NAME   open that sample scene after the scripts start instead of the sample menu\n" +
        "  scripts/run.sh --help describes every option";
}
