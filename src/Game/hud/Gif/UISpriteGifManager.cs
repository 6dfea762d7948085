using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Hud;

/// <summary>The process-wide gif registry, replaced as a whole by each table the scripts hand over.</summary>
[LuaExport]
public class UISpriteGifManager
{
    private static UISpriteGifManager? s_instance;

    public readonly Dictionary<int, UISpriteGif> m_SpriteGif = new();
    public int m_nMaxID;

    public static UISpriteGifManager Instance => s_instance ??= new UISpriteGifManager();

    /// <summary>Replaces the registry by the table (a later gif of the same id wins); the highest id seen is kept across tables.</summary>
    public static void SetSpriteCfgConfig(UISpriteGifConfig? pCfg)
    {
        var self = Instance;
        self.m_SpriteGif.Clear();
        if (pCfg?.gifList is null) return;
        foreach (var record in pCfg.gifList)
        {
            if (record is null) continue;
            var gif = new UISpriteGif();
            gif.Set(record);
            self.m_SpriteGif[record.ID] = gif;
            if (self.m_nMaxID == 0 || self.m_nMaxID < record.ID) self.m_nMaxID = record.ID;
        }
    }

    public UISpriteGif? GetSpriteGif(int nGifID) => m_SpriteGif.TryGetValue(nGifID, out var g) ? g : null;
    public bool IsValidGif(int nGifID) => m_SpriteGif.ContainsKey(nGifID);
    public int GetSpriteGifWidth(int nGifID) => GetSpriteGif(nGifID)?.m_nWidth ?? 0;
    public int GetSpriteGifHeight(int nGifID) => GetSpriteGif(nGifID)?.m_nHeight ?? 0;
    public int GetMaxGifID() => m_nMaxID;
    public void LoadXmlEditorMode() { }

    /// <summary>Forgets the registry (tests start from a fresh one).</summary>
    public static void ResetInstance() => s_instance = null;
}
