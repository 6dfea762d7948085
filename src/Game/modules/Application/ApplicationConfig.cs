using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The application configuration published by the version service as "applicationConfig.txt" (and packaged as
/// the text asset "applicationConfig"): an XML document with the root "Root". Every element is optional.
/// </summary>
[XmlRoot("Root")]
public sealed class ApplicationConfig
{
    /// <summary>Published application version; not used by the system.</summary>
    [XmlElement("appVer")] public string appVersion = string.Empty;
    /// <summary>Builds below it are offered an optional update.</summary>
    [XmlElement("appMinVer")] public string appMinVersion = string.Empty;
    /// <summary>Builds below it must update.</summary>
    [XmlElement("appForceVer")] public string appForceVersion = string.Empty;
    /// <summary>Published resource version.</summary>
    [XmlElement("resVer")] public string resVersion = string.Empty;
    /// <summary>Base URL of the resource files.</summary>
    [XmlElement("resUrl")] public string resUrl = string.Empty;
    /// <summary>Resource sub-folder below resUrl/Android.</summary>
    [XmlElement("updateDir")] public string updateDir = string.Empty;
    [XmlElement("submitStateVer")] public string submitStateVer = string.Empty;
    /// <summary>Update through the store page instead of a download.</summary>
    [XmlElement("jumpAppState")] public bool jumpAppStore;
    [XmlElement("openSubPack")] public bool openSubPack;
    /// <summary>Download every resource pack at start-up, not only the required ones.</summary>
    [XmlElement("startUpdatePackRes")] public bool startUpdatePackRes;
    /// <summary>Store page or package file URL.</summary>
    [XmlElement("appUrl")] public string appUrl = string.Empty;
    /// <summary>One element per resource pack, directly under the root.</summary>
    [XmlElement("resModuleList")] public List<ResModuleInfo> resModuleList = new();
    [XmlElement("serverUpdate")] public bool serverUpdate;

    private static readonly XmlSerializer Serializer = new(typeof(ApplicationConfig));
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    /// <summary>
    /// The configuration of an XML text, or null for empty text, a document that does not map, or a version
    /// field that is neither empty nor a version (such a document could never be compared).
    /// </summary>
    public static ApplicationConfig? LoadConfig(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(Utf8NoBom.GetBytes(text)), settings);
            if (!Serializer.CanDeserialize(reader)) return null;
            if (Serializer.Deserialize(reader) is not ApplicationConfig config) return null;
            config.Normalize();
            if (!config.HasValidVersions())
            {
                Log.Error("application config has a version that is not a version, min:{0}, force:{1}, res:{2}, submit:{3}",
                    config.appMinVersion, config.appForceVersion, config.resVersion, config.submitStateVer);
                return null;
            }
            return config;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            Log.Error("application config unreadable: {0}", e.InnerException?.Message ?? e.Message);
            return null;
        }
    }

    /// <summary>The configuration in a file; null when the file is missing or unreadable.</summary>
    public static ApplicationConfig? LoadConfigByPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return LoadConfig(TextAsset.DecodeUtf8(File.ReadAllBytes(path)));
    }

    /// <summary>Writes the document (through a temporary file); nothing for a null configuration.</summary>
    public static void SaveToFile(string path, ApplicationConfig? config)
    {
        if (config is null || string.IsNullOrEmpty(path)) return;
        AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(ToXml(config)));
    }

    /// <summary>
    /// Builds the serializer (its first use generates code) by reading a small document with one pack, so the
    /// readers of the pack and its items are built too.
    /// </summary>
    internal static void Warm() => LoadConfig(
        "<Root><appVer>1.0.0</appVer><jumpAppState>false</jumpAppState><resModuleList name=\"w\" type=\"t\" bUse=\"true\" Flag=\"1\">"
        + "<item name=\"a\" hash=\"h\" md5=\"m\" size=\"1\" bZip=\"0\" /><zipItem name=\"z\" /></resModuleList></Root>");

    /// <summary>The document text.</summary>
    public static string ToXml(ApplicationConfig config)
    {
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = false, Encoding = Utf8NoBom };
        using (var writer = XmlWriter.Create(new StringWriterUtf8(sb), settings))
        {
            var ns = new XmlSerializerNamespaces();
            ns.Add(string.Empty, string.Empty);
            Serializer.Serialize(writer, config, ns);
        }
        return sb.ToString();
    }

    /// <summary>The first pack of that name, or null.</summary>
    public ResModuleInfo? GetResModuleInfo(string name)
    {
        foreach (var info in resModuleList)
        {
            if (info is not null && info.name == name) return info;
        }
        return null;
    }

    private void Normalize()
    {
        appVersion = (appVersion ?? string.Empty).Trim();
        appMinVersion = (appMinVersion ?? string.Empty).Trim();
        appForceVersion = (appForceVersion ?? string.Empty).Trim();
        resVersion = (resVersion ?? string.Empty).Trim();
        resUrl = (resUrl ?? string.Empty).Trim();
        updateDir = (updateDir ?? string.Empty).Trim();
        submitStateVer = (submitStateVer ?? string.Empty).Trim();
        appUrl = (appUrl ?? string.Empty).Trim();
        resModuleList ??= new List<ResModuleInfo>();
        resModuleList.RemoveAll(static m => m is null);
        foreach (var m in resModuleList)
        {
            m.name ??= string.Empty;
            m.type ??= string.Empty;
        }
    }

    private bool HasValidVersions() =>
        VersionUtil.IsEmptyOrVersion(appMinVersion) && VersionUtil.IsEmptyOrVersion(appForceVersion) &&
        VersionUtil.IsEmptyOrVersion(resVersion) && VersionUtil.IsEmptyOrVersion(submitStateVer);

    private sealed class StringWriterUtf8 : StringWriter
    {
        public StringWriterUtf8(StringBuilder sb) : base(sb, System.Globalization.CultureInfo.InvariantCulture) { }
        public override Encoding Encoding => Utf8NoBom;
    }
}
