using System.Xml.Serialization;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One resource pack: an element "resModuleList" of the application configuration and one document of
/// "ResPackMgr" keyed by its name.
/// </summary>
public sealed class ResModuleInfo
{
    /// <summary>The pack's name and key, e.g. "localize-en".</summary>
    [LiteDB.BsonId]
    [XmlAttribute("name")] public string name = string.Empty;
    /// <summary>Among packs of one non-empty type at most one is enabled.</summary>
    [XmlAttribute("type")] public string type = string.Empty;
    [XmlAttribute("bUse")] public bool bUse;
    /// <summary>May not be enabled.</summary>
    [XmlAttribute("bBlock")] public bool bBlock;
    /// <summary>1: the pack's files are needed before the game starts; any other value: they may come while playing.</summary>
    [XmlAttribute("Flag")] public int flag;
    [XmlAttribute("bZip")] public bool bZip;
    /// <summary>The pack's module-info bundle, which holds its asset list.</summary>
    [XmlElement("item")] public AssetItemInfo? assetItem;
    /// <summary>A zip of all the pack's files.</summary>
    [XmlElement("zipItem")] public AssetItemInfo? zipItem;
    /// <summary>A zip of the pack's files marked bZip 1.</summary>
    [XmlElement("zipUpdateItem")] public AssetItemInfo? zipUpdateItem;

    /// <summary>A copy with its own item objects.</summary>
    public ResModuleInfo Clone()
    {
        var copy = (ResModuleInfo)MemberwiseClone();
        copy.assetItem = Copy(assetItem);
        copy.zipItem = Copy(zipItem);
        copy.zipUpdateItem = Copy(zipUpdateItem);
        return copy;
    }

    private static AssetItemInfo? Copy(AssetItemInfo? item) =>
        item is null ? null : new AssetItemInfo(item.name, item.hash, item.md5, item.size, item.bZip) { bAutoToLower = item.bAutoToLower };
}
