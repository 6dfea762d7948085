using System.Text.Json;
using System.Text.Json.Serialization;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The authored list of flight paths, shipped as a data asset (JSON: <c>{ "pathList": [ { "uid": 1, "isMove":
/// true, "moveX": { "keys": [...] }, ... } ] }</c>). Skills read "BattleBulletPathCollectAsset", the capture scene
/// "CaptureBallPathCollectAsset".
/// </summary>
[LuaExport]
public sealed class BattleBulletPathCollect
{
    public const string BattleAssetName = "BattleBulletPathCollectAsset";
    public const string CaptureAssetName = "CaptureBallPathCollectAsset";

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public List<BattleBulletPath?>? pathList;

    /// <summary>The collection a data asset holds, or null (logged) when it is none or does not read as one.</summary>
    public static BattleBulletPathCollect? FromAsset(EngineObject? asset) =>
        asset is DataAsset data ? data.Read<BattleBulletPathCollect>(ReadOptions) : null;

    /// <summary>
    /// Loads the named asset synchronously with a pooled loader given back right after, and fills
    /// <paramref name="table"/> by uid in list order (a later record of a uid replaces an earlier one). Answers
    /// false, leaving the table as it was, when nothing usable loaded.
    /// </summary>
    public static bool LoadInto(string assetName, Dictionary<int, BattleBulletPath> table)
    {
        BattleBulletPathCollect? collect = null;
        var loader = Modules.ResourceLoader.Create();
        try
        {
            loader.LoadAsset(assetName, asset => collect = FromAsset(asset), Modules.ResourceLoadMethod.Sync, Modules.ResourceLoadType.NormalLoad);
        }
        finally
        {
            Modules.ResourceLoader.Destroy(loader);
        }
        var list = collect?.pathList;
        if (list is null) return false;
        foreach (var path in list)
            if (path is not null) table[path.uid] = path;
        return true;
    }
}
