using System.Text;
using System.Xml;
using System.Xml.Linq;
using DevServer;
using Engine;

namespace GameApp;

/// <summary>
/// The local stand-ins of one run, in-process on 127.0.0.1: the version and resource HTTP service over the
/// published content, and the game and battle socket servers. Beside the published files the HTTP service
/// answers the application configuration ("applicationConfig.txt", a local resource address pointed at this
/// service's port) and the publisher's app configuration ("appconf.json"), a default one when the folder has none.
/// </summary>
public sealed class LocalServices : IDisposable
{
    public const string AppConfName = "appconf.json";
    public const string DebugDir = "debug";

    private DevServices? _services;

    private LocalServices(DevServices services, string root)
    {
        _services = services;
        Root = root;
    }

    /// <summary>The folder the HTTP service serves.</summary>
    public string Root { get; }

    public DevServices Services => _services ?? throw new ObjectDisposedException(nameof(LocalServices));
    public HttpDevService Http => Services.HttpService!;

    /// <summary>"http://127.0.0.1:PORT", no trailing "/" (the version check joins names with "/").</summary>
    public string BaseUrl => Http.BaseUrl;
    public string AppConfUrl => BaseUrl + "/" + AppConfName;
    public string Host => "127.0.0.1";
    public int GamePort => Services.GameServer?.Port ?? 0;
    public int BattlePort => Services.BattleServer?.Port ?? 0;

    /// <param name="root">Published content; it may be missing (then only the generated documents are served).</param>
    /// <param name="csVersion">The build's version, published as the current application version.</param>
    /// <param name="resVersion">The resource version published when the folder's configuration names none.</param>
    /// <param name="options">Ports and timings; any free ports when null.</param>
    public static LocalServices Start(string root, string csVersion, string resVersion, DevServicesOptions? options = null)
    {
        options ??= new DevServicesOptions();
        options.HttpRoot = Path.GetFullPath(root);
        options.SocketLog ??= (error, line) =>
        {
            if (error) EngineLog.Warning("[local server] " + line);
            else EngineLog.Info("[local server] " + line);
        };
        var services = DevServices.Start(options);
        var local = new LocalServices(services, options.HttpRoot);
        try
        {
            local.PublishDocuments(csVersion, resVersion);
        }
        catch
        {
            local.Dispose();
            throw;
        }
        return local;
    }

    /// <summary>One line per service, for the console.</summary>
    public IEnumerable<string> Describe() => Services.Describe();

    private void PublishDocuments(string csVersion, string resVersion)
    {
        var http = Http;
        string? release = null;
        foreach (var dir in new[] { string.Empty, DebugDir })
        {
            var relative = dir.Length == 0 ? HttpDevService.ApplicationConfigName : dir + "/" + HttpDevService.ApplicationConfigName;
            var file = Path.Combine(Root, relative);
            string text = File.Exists(file)
                ? PublishedConfig(File.ReadAllText(file), BaseUrl)
                : release ?? DefaultApplicationConfig(csVersion, resVersion, BaseUrl);
            release ??= text;
            http.SetContent(relative, text);
        }
        if (!File.Exists(Path.Combine(Root, AppConfName))) http.SetContent(AppConfName, DefaultAppConf);
    }

    /// <summary>
    /// The application configuration for packaged content served as is: this build's versions (so no update is
    /// asked for) and the resource files under "Android" of the service.
    /// </summary>
    public static string DefaultApplicationConfig(string csVersion, string resVersion, string baseUrl)
    {
        var doc = new XDocument(new XElement("Root",
            new XElement("appVer", csVersion),
            new XElement("appMinVer", string.Empty),
            new XElement("appForceVer", string.Empty),
            new XElement("resVer", resVersion),
            new XElement("resUrl", baseUrl + "/Android"),
            new XElement("updateDir", string.Empty),
            new XElement("submitStateVer", string.Empty),
            new XElement("jumpAppState", "false"),
            new XElement("openSubPack", "false"),
            new XElement("startUpdatePackRes", "false"),
            new XElement("appUrl", string.Empty),
            new XElement("serverUpdate", "false")));
        return ToText(doc);
    }

    /// <summary>
    /// A published configuration as this service answers it. The publisher cannot know the port this run
    /// listens on, so a "resUrl" that is empty, relative or on a loopback address is pointed at this service
    /// (its path kept); an address elsewhere (a real resource host) stays as published.
    /// </summary>
    public static string PublishedConfig(string text, string baseUrl)
    {
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            // Served unchanged: the version check's own handling of an unreadable document is what is shown.
            EngineLog.Warning("published applicationConfig.txt is not XML and is served as it is: " + e.Message);
            return text;
        }
        var root = doc.Root;
        if (root is null) return text;
        var resUrl = root.Element("resUrl");
        var value = resUrl?.Value.Trim() ?? string.Empty;
        string path;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            if (!uri.IsLoopback) return text;
            path = uri.AbsolutePath.Trim('/');
        }
        else path = value.Trim('/');
        var local = path.Length == 0 ? baseUrl : baseUrl + "/" + path;
        if (resUrl is null)
        {
            // Keep the documented element order: after "resVer" when present.
            var after = root.Element("resVer");
            resUrl = new XElement("resUrl", local);
            if (after is not null) after.AddAfterSelf(resUrl);
            else root.AddFirst(resUrl);
        }
        else resUrl.Value = local;
        return ToText(doc);
    }

    // No declaration: the reader turns the text into 7-bit bytes, so a declared "utf-16" would not fit.
    private static string ToText(XDocument doc)
    {
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true }))
            doc.Save(w);
        return sb.ToString();
    }

    /// <summary>
    /// The publisher's app configuration when the folder has none: no board stands in the way (no forced
    /// update, no login notice, not under maintenance).
    /// </summary>
    public const string DefaultAppConf = """
        {
          "launchPanel": { "showLoginTips": "0", "loginTipsStart": "", "loginTipsEnd": "", "updateVersion": "", "forceUpdateVersion": "" },
          "updateInfo": { "maintainInfo": { "state": "0", "offset": "-5", "startAt": "", "endAt": "", "serverIds": "", "whiteUid": "" } },
          "url": { "storeGoogle": "", "storeApple": "", "socialName": "", "socialLogo": "", "socialUrl": "", "newsUrl": "", "guideUrl": "", "cdkeyUrl": "" },
          "UnderMaintenance": false,
          "MessagesContentMaintain": "",
          "MessagesContentForceUpdate": "",
          "MessagesContentLogin": ""
        }
        """;

    public void Dispose()
    {
        _services?.Dispose();
        _services = null;
    }
}
