using System.Globalization;
using System.Xml.Serialization;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One row of an asset list ("name|hash|md5|size|bZip"), or, in the application configuration, an element
/// carrying those five attributes. The public fields are the table's columns in order.
/// </summary>
[XmlRoot("item")]
public sealed class AssetItemInfo
{
    /// <summary>File name relative to the resource root, also the suffix of its URL.</summary>
    [XmlAttribute("name")] public string name = string.Empty;
    /// <summary>Content hash that identifies the file's version.</summary>
    [XmlAttribute("hash")] public string hash = string.Empty;
    /// <summary>MD5 of the file, lowercase hexadecimal.</summary>
    [XmlAttribute("md5")] public string md5 = string.Empty;
    [XmlAttribute("size")] public int size;
    /// <summary>1 when the pack's update zip carries the file.</summary>
    [XmlAttribute("bZip")] public int bZip;
    [XmlIgnore] public bool bAutoToLower = true;

    public const string Separator = "\t\t|";

    public AssetItemInfo() { }

    public AssetItemInfo(string name, string hash, string md5, int size, int bZip = 0)
    {
        this.name = name;
        this.hash = hash;
        this.md5 = md5;
        this.size = size;
        this.bZip = bZip;
    }

    /// <summary>The row text: the name (lowercased when <see cref="bAutoToLower"/>), then hash, md5, size and bZip.</summary>
    public override string ToString() =>
        (bAutoToLower ? name.ToLowerInvariant() : name) + Separator + hash + Separator + md5 + Separator +
        size.ToString(CultureInfo.InvariantCulture) + Separator + bZip.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One installed update file, a record of "assetsFileMgr" keyed by its name.</summary>
public sealed class AssetItemCacheData
{
    [LiteDB.BsonId] public string name = string.Empty;
    public string hash = string.Empty;
    public int size;
    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to the file's last write, in UTC.</summary>
    public long lastTime;
}
