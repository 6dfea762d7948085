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

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        bool remote = false, offline = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    o.Frames = int.TryParse(Next(), out var f) && f >= 0 ? f : throw new ArgumentException("--frames takes a whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--data": o.DataPath = Next(); break;
                case "--packaged": o.PackagedPath = Next(); break;
                case "--serve": o.ServeDir = Next(); break;
                case "--sdk-settings": o.SdkSettingsPath = Next(); break;
                case "--scene":
                    var scene = Next();
                    // The name ends up in the preference file and in the scripts: a plain word only.
                    if (scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                        throw new ArgumentException("--scene takes a sample scene name (letters, digits, '_', '-', '.')");
                    o.Scene = scene;
                    break;
                case "--windowed":
                    var wh = Next().Split('x', 'X');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException("--windowed takes WIDTHxHEIGHT, e.g. 1280x720");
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
        if (remote && offline) throw new ArgumentException("--remote and --offline exclude each other");
        if (o.ScreenshotPath is not null && o.Frames == 0) throw new ArgumentException("--screenshot needs --frames N (the screenshot shows frame N)");
        if (o.ServeDir is not null && o.Mode != ServiceMode.Local) throw new ArgumentException("--serve needs the local services (no --remote or --offline)");
        return o;
    }

    public const string Usage =
        "usage: Game.App [--frames N] [--screenshot FILE] [--data DIR] [--packaged DIR] [--windowed WxH]\n" +
        "                [--serve DIR | --remote URL | --offline] [--sdk-settings FILE] [--scene NAME]\n" +
        "  default: local version/resource HTTP service (serving --serve DIR, else <packaged>/assetpack),\n" +
        "           game and battle servers, all on 127.0.0.1\n" +
        "  --remote URL   use a real version service at URL and start nothing\n" +
        "  --offline      start nothing (shows the road without a remote configuration)\n" +
        "  --scene NAME   open that sample scene after the scripts start instead of the sample menu";
}
