namespace Duvenor.Runtime.Modules;

/// <summary>One row of the resource map: logical name, bundle, asset name inside it, resource pack.</summary>
public class AssetDataInfo
{
    public string name = string.Empty;
    public string assetbundle = string.Empty;
    public string assetName = string.Empty;
    public string packName = string.Empty;

    private const string Separator = "\t\t|";

    public override string ToString() =>
        string.Concat(name, Separator, assetbundle.ToLowerInvariant(), Separator, assetName, Separator, packName);

    /// <summary>The row with empty asset and pack columns.</summary>
    public string ToStringRun() => string.Concat(name, Separator, assetbundle.ToLowerInvariant(), Separator, Separator);
}
