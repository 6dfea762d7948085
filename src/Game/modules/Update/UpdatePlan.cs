namespace Duvenor.Runtime.Modules;

/// <summary>
/// What an update run has to fetch: the files needed before the game starts ("now"), the ones that may come
/// while playing, the files expected from update zips, and the sizes to download. The module takes entries off
/// as their downloads finish.
/// </summary>
internal sealed class UpdatePlan
{
    public readonly Dictionary<string, AssetItemInfo> Now = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetItemInfo> Play = new(StringComparer.Ordinal);
    /// <summary>Files that arrive inside a zip, by their own name.</summary>
    public readonly Dictionary<string, AssetItemInfo> InZip = new(StringComparer.Ordinal);
    /// <summary>Update zips planned for the files marked as zipped.</summary>
    public readonly List<string> Zips = new();
    public long NowSize;
    public long PlaySize;

    public void Clear()
    {
        Now.Clear();
        Play.Clear();
        InZip.Clear();
        Zips.Clear();
        NowSize = 0;
        PlaySize = 0;
    }

    /// <summary>Puts the file in the now map (pack flag 1) or the play map; its size counts once.</summary>
    public void Schedule(ResModuleInfo pack, AssetItemInfo item)
    {
        if (pack.flag == 1)
        {
            if (Now.TryAdd(item.name, item)) NowSize += item.size;
        }
        else if (Play.TryAdd(item.name, item))
        {
            PlaySize += item.size;
        }
    }
}
