using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>Small helpers for XML files: serializer load and save, creating an empty document, re-saving one.</summary>
public static class XmlTools
{
    /// <summary>Reads one T from the file with the XML serializer. Failures reach the caller.</summary>
    public static T LoadFromXml<T>(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var serializer = new XmlSerializer(typeof(T));
        return (T)serializer.Deserialize(stream)!;
    }

    /// <summary>
    /// Writes obj with the XML serializer, the root element named <paramref name="xmlRootName"/> when it is not
    /// empty (else T's own root name). Written through a temporary file and a rename. Failures reach the caller.
    /// </summary>
    public static void SaveToXml<T>(string filePath, T obj, string? xmlRootName = null)
    {
        var serializer = string.IsNullOrEmpty(xmlRootName)
            ? new XmlSerializer(typeof(T))
            : new XmlSerializer(typeof(T), new XmlRootAttribute(xmlRootName));
        using var buffer = new MemoryStream();
        serializer.Serialize(buffer, obj);
        AtomicFile.WriteAllBytes(filePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Creates "{path}/{fileName}.xml" when it does not exist.</summary>
    public static void CreateXml(string path, string fileName) =>
        CreateXml(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.xml", path, fileName));

    /// <summary>Saves an empty XML document to the file when it does not exist; failures are logged, not thrown.</summary>
    public static void CreateXml(string filePath)
    {
        if (File.Exists(filePath)) return;
        try
        {
            var doc = new XmlDocument();
            doc.AppendChild(doc.CreateXmlDeclaration("1.0", "utf-8", null));
            AtomicFile.WriteAllBytes(filePath, Save(doc));
            Log.Debug("xml create success! filePath = {0}", filePath);
        }
        catch (Exception e)
        {
            Log.Debug("xml create fail! filePath = {0} Exception = {1}", filePath, e);
        }
    }

    /// <summary>
    /// Loads the document, selects the node named by the XPath <paramref name="rootName"/> and saves the document
    /// back unchanged. Throws when no node matches, before anything is written.
    /// </summary>
    public static void UpdateXML(string filePath, string rootName)
    {
        if (!File.Exists(filePath)) return;
        var doc = new XmlDocument();
        doc.Load(filePath);
        _ = doc.SelectSingleNode(rootName)
            ?? throw new InvalidOperationException($"No node matches \"{rootName}\" in {filePath}.");
        AtomicFile.WriteAllBytes(filePath, Save(doc));
        Log.Debug("xml update success! filePath = {0}", filePath);
    }

    private static byte[] Save(XmlDocument doc)
    {
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false), Indent = true, ConformanceLevel = ConformanceLevel.Auto };
        using (var writer = XmlWriter.Create(buffer, settings)) doc.Save(writer);
        return buffer.ToArray();
    }
}
