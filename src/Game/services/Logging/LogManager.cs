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
    /// Starts the log library and runs its configurator once over a throwaway repository that has no appenders,
    /// so <see cref="Init"/> finds the library's code and types loaded; the system's repository is not touched.
    /// </summary>
    internal static void Warm()
    {
        _ = Repository;
        var doc = new XmlDocument { XmlResolver = null };
        doc.LoadXml("<log4net><root><level value=\"OFF\" /></root></log4net>");
        var scratch = new log4net.Repository.Hierarchy.Hierarchy();
        XmlConfigurator.Configure(scratch, doc.DocumentElement!);
        scratch.Shutdown();
    }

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
