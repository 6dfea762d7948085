using System.Xml;
using Duvenor.Runtime.Modules;
using Engine;
using log4net.Config;
using log4net.Repository;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Owns the logging set-up: the configuration comes from the text asset "LogConfig" in the packaged bundle
/// "config/logconfig.bundle"; without it nothing is logged. Loggers are handed out between <see cref="Init"/>
/// and <see cref="Destroy"/>. A logger fetched once keeps working across a reload: it is the library's named
/// logger, and a reload only swaps the sinks behind it.
/// </summary>
public static class LogManager
{
    public const string ConfigBundle = "config/logconfig.bundle";
    public const string ConfigAsset = "LogConfig";
    private const string RepositoryName = "Duvenor.Runtime";

    private static ILogFactory? _factory;

    /// <summary>The library's repository all loggers of the system live in (one per process).</summary>
    internal static ILoggerRepository Repository { get; } = MakeRepository();

    private static ILoggerRepository MakeRepository()
    {
        foreach (var r in log4net.LogManager.GetAllRepositories())
            if (r.Name == RepositoryName) return r;
        return log4net.LogManager.CreateRepository(RepositoryName);
    }

    /// <summary>The installed factory; null before <see cref="Init"/> and after <see cref="Destroy"/>.</summary>
    public static ILogFactory? Factory => Volatile.Read(ref _factory);

    /// <summary>Loads the configuration, then installs a new factory.</summary>
    public static void Init()
    {
        ReLoadConfig();
        Volatile.Write(ref _factory, new LoggerFactory(Repository));
    }

    /// <summary>Closes every sink, then configures the library anew from the packaged configuration.</summary>
    public static void ReLoadConfig()
    {
        Repository.Shutdown();
        Repository.ResetConfiguration();
        var xml = ReadConfig();
        if (xml is null) return;
        try
        {
            XmlConfigurator.Configure(Repository, xml);
        }
        catch (Exception e)
        {
            // The library reports most faults itself; anything that still escapes must not stop the start.
            EngineLog.Warning($"{ConfigAsset}: the logging configuration could not be applied: {e.Message}");
            Repository.ResetConfiguration();
        }
    }

    /// <summary>
    /// Starts the log library and runs its configurator once over a throwaway repository whose one sink is the
    /// engine console with a pattern layout (root level off, so nothing is written), then formats one line with
    /// the usual patterns into memory: <see cref="Init"/> then finds the library's code and types loaded. The
    /// system's repository is not touched and no file is opened.
    /// </summary>
    internal static void Warm()
    {
        _ = Repository;
        var doc = new XmlDocument { XmlResolver = null };
        doc.LoadXml("<log4net><appender name=\"warm\" type=\"" + typeof(EngineConsoleAppender).AssemblyQualifiedName
            + "\"><layout type=\"log4net.Layout.PatternLayout\"><conversionPattern value=\"" + WarmPatterns[0] + "\" /></layout></appender>"
            + "<logger name=\"warm\"><level value=\"WARN\" /></logger><root><level value=\"OFF\" /><appender-ref ref=\"warm\" /></root></log4net>");
        var scratch = new log4net.Repository.Hierarchy.Hierarchy();
        XmlConfigurator.Configure(scratch, doc.DocumentElement!);
        var line = new log4net.Core.LoggingEvent(typeof(LogManager), scratch, "warm", log4net.Core.Level.Info, "warm", null);
        foreach (var pattern in WarmPatterns)
        {
            using var writer = new StringWriter();
            new log4net.Layout.PatternLayout(pattern).Format(writer, line);
        }
        scratch.Shutdown();
    }

    // The shipped configuration's line layouts.
    private static readonly string[] WarmPatterns =
    {
        "%date{HH:mm:ss.fff} %-5level %logger - %message%newline%exception",
        "%date{yyyy-MM-dd HH:mm:ss.fff} [%thread] %-5level %logger - %message%newline%exception",
    };

    /// <summary>Drops the factory, then shuts the library down, which flushes and closes every sink.</summary>
    public static void Destroy()
    {
        Volatile.Write(ref _factory, null);
        Repository.Shutdown();
    }

    public static ILog? GetLogger(string name) => Factory?.GetLogger(name);
    public static ILog? GetLogger(Type type) => Factory?.GetLogger(type);
    public static ILog? GetLogger<T>() => Factory?.GetLogger(typeof(T));

    /// <summary>The path of the configuration bundle in the packaged bundle folder.</summary>
    public static string ConfigBundlePath => PathHelper.Combine(UpdateConfig.STREAMING_ASSET_PATH, ConfigBundle);

    /// <summary>
    /// The "log4net" element of the configuration, or null. A missing bundle or asset stays silent; a document
    /// that is not XML gets one warning on the engine console, and logging stays off.
    /// </summary>
    private static XmlElement? ReadConfig()
    {
        var path = ConfigBundlePath;
        if (!File.Exists(path)) return null;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return null;
        byte[] bytes;
        try
        {
            var asset = bundle.LoadAsset<TextAsset>(ConfigAsset);
            if (asset is null) return null;
            bytes = (byte[])asset.Bytes.Clone();
        }
        finally
        {
            bundle.Unload(true);
        }
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
            if (doc.GetElementsByTagName("log4net") is { Count: > 0 } list && list[0] is XmlElement element) return element;
            EngineLog.Warning($"{ConfigAsset}: no <log4net> element; logging stays off");
            return null;
        }
        catch (XmlException e)
        {
            EngineLog.Warning($"{ConfigAsset}: not valid XML ({e.Message}); logging stays off");
            return null;
        }
    }
}
