/*
 * Reads the sprite and atlas tables from a binary asset or, in asset-database mode, from a text
 * file, and answers lookups by name and id. InitCfg runs the matching serializer and then
 * MakeSpriteAtlasID, which places id n in array slot n - 1 and links each sprite to its atlas; id
 * lookups depend on that step. The same serializers also write the tables. Textures and fonts come
 * later through m_loader, which InitCfg creates and DestroyAll destroys.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The HUD atlas and sprite registry: every HUD sprite and atlas by name and by a 1-based id (0 = none), filled
/// from "assets_all", with the atlas textures loaded on demand and the HUD fonts. Lookups by id are array slots
/// because every HUD quad refers to its sprite and atlas by id each time it is built. Main thread only.
/// </summary>
[LuaExport]
public class CAtlasMng
{
    public const string HUD_ATLAS_PATH = "/Res/HUD/HudAtlas/";
    /// <summary>
    /// The placeholder takes the font index: index 2 asks for HudFont_2.
    /// </summary>
    public const string HudFontName = "HudFont_{0}";
    public const string AtlasAssetName = "assets_all";

    /// <summary>Stored sprite ids above the sprite count plus this are not trusted: a corrupt id must not grow the table without end.</summary>
    public const int MaxSpriteIdHeadroom = 1_048_576;

    private static CAtlasMng? s_instance;

    /// <summary>
    /// The two name maps are the source that is saved and loaded. The two pointer arrays are
    /// derived from them, so a change to the maps shows up there only after MakeSpriteAtlasID.
    /// </summary>
    public readonly OrderedNameMap<UISpriteInfo> m_AllSprite = new();
    public readonly OrderedNameMap<UITexAtlas> m_TexAtlas = new();
    public readonly CMyArray<UISpriteInfo?> m_SpritePtr = new();
    public readonly CMyArray<UITexAtlas?> m_AtlasPtr = new();
    public readonly Dictionary<int, UIFont> Fonts = new();
    public int m_nFileVersion;
    public bool m_bInit;
    public ResourceLoader? m_loader;

    /// <summary>
    /// Created empty on first access; InitCfg must still be called to fill it.
    /// </summary>
    public static CAtlasMng instance => s_instance ??= new CAtlasMng();

    public virtual bool IsEditorMode() => false;

    public virtual System.Numerics.Vector4 GetAtlasPixelBilinear(int nAtlasID, float fu, float fv) => System.Numerics.Vector4.One;

    // ---- loading ------------------------------------------------------------------------------------------------

    public void InitCfg()
    {
        if (m_bInit) return;
        if (AssetBundleConfig.ResourceLoadMode != ResourceLoadMode.AssetDataBase)
        {
            // This loader serves the table asset only, and the finally block destroys it even when
            // parsing throws. The lasting one for textures and fonts is made at the end of the
            // method.
            var temp = ResourceLoader.Create();
            try
            {
                temp.LoadAsset(AtlasAssetName, asset =>
                {
                    if (asset is not TextAsset text) return;
                    var ar = new CSerialize(SerializeType.read, text.Bytes, text.Bytes.Length);
                    Serialize(ar);
                    MakeSpriteAtlasID();
                }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, typeof(TextAsset));
            }
            finally
            {
                ResourceLoader.Destroy(temp);
            }
        }
        else
        {
            var path = GetAtlasCfgPath(true, null);
            if (File.Exists(path))
            {
                var ar = new SerializeText(SerializeType.read, path);
                SerializeToTxt(ar);
                MakeSpriteAtlasID();
            }
        }
        // Set even when no table was found, so the search is not repeated until DestroyAll clears
        // the flag. An exception while reading skips this line, and a later call then tries again.
        m_bInit = true;
        if (m_loader is not null) ResourceLoader.Destroy(m_loader);
        m_loader = ResourceLoader.Create();
    }

    /// <summary>Where the text (or binary) twin lies below the application's data folder; the second argument is not used.</summary>
    public string GetAtlasCfgPath(bool bLoadFromTxt, string? path)
    {
        // Trailing separators are cut because HUD_ATLAS_PATH starts with a slash of its own.
        var dataFolder = AppContext.BaseDirectory.TrimEnd('/', '\\');
        return dataFolder + HUD_ATLAS_PATH + (bLoadFromTxt ? "assets_all.txt" : "assets_all.bytes");
    }

    /// <summary>
    /// Empties the registry so that InitCfg can run again; m_nFileVersion keeps its value.
    /// </summary>
    public void DestroyAll()
    {
        m_bInit = false;
        m_AllSprite.Clear();
        m_TexAtlas.Clear();
        m_SpritePtr.Clear();
        m_AtlasPtr.Clear();
        // GetHUDTitleFont keeps its font copies across scene loads, so they have to be destroyed
        // explicitly. One that is already destroyed is skipped.
        foreach (var font in Fonts.Values)
            if (font is { IsDestroyed: false }) EngineObject.DestroyImmediate(font.SceneObject);
        Fonts.Clear();
        if (m_loader is not null) ResourceLoader.Destroy(m_loader);
        m_loader = null;
    }

    // ---- the file -----------------------------------------------------------------------------------------------

    private static bool AtEnd(CSerialize ar) => ar.Stream.Position >= ar.Stream.Length;
    private static bool AtEnd(SerializeText ar) => ar.Stream.Position >= ar.Stream.GetBufferSize();

    /// <summary>
    /// The cast turns a negative count into a huge one, so one comparison rejects both kinds: -1
    /// becomes 4294967295 and gives 0. A rejected count means no entries at all, not a shortened
    /// list.
    /// </summary>
    private static int ReadCount(int count) => (uint)count > CSerialize.MaxCollectionCount ? 0 : count;

    /// <summary>
    /// Reads or writes both tables, depending on the mode of ar. Values carry no labels here, so
    /// the order of the calls is the file format and the two branches must stay in step. Reading
    /// leaves the id arrays outdated until MakeSpriteAtlasID runs.
    /// </summary>
    public void Serialize(CSerialize ar)
    {
        byte version = 4;
        // When reading, the 0 is only a start value that the stored version replaces; when
        // writing, 4 goes into the file.
        if (ar.IsLoading()) version = 0;
        ar.ReadWriteValue(ref version);
        ar.SetVersion(version);
        // Versions up to 2 lack this field. Reading it there would consume the sprite count and
        // shift everything after it.
        if (version > 2) ar.ReadWriteValue(ref m_nFileVersion);

        int spriteCount = m_AllSprite.Count;
        ar.ReadWriteValue(ref spriteCount);
        if (ar.IsLoading())
        {
            m_AllSprite.Clear();
            spriteCount = ReadCount(spriteCount);
            // The end test runs before each entry, so a count larger than the data stops once the
            // stream is used up.
            for (int i = 0; i < spriteCount && !AtEnd(ar); i++)
            {
                var key = string.Empty;
                ar.ReadWriteValue(ref key);
                var sprite = new UISpriteInfo();
                sprite.Serailize(ar);
                m_AllSprite.Set(key, sprite);
            }
        }
        else
        {
            for (int i = 0; i < m_AllSprite.Count; i++)
            {
                var key = m_AllSprite.KeyAt(i);
                ar.ReadWriteValue(ref key);
                m_AllSprite.ValueAt(i).Serailize(ar);
            }
        }

        int atlasCount = m_TexAtlas.Count;
        ar.ReadWriteValue(ref atlasCount);
        if (ar.IsLoading())
        {
            m_TexAtlas.Clear();
            atlasCount = ReadCount(atlasCount);
            for (int i = 0; i < atlasCount && !AtEnd(ar); i++)
            {
                var key = string.Empty;
                ar.ReadWriteValue(ref key);
                var atlas = new UITexAtlas();
                atlas.Serailize(ar);
                m_TexAtlas.Set(key, atlas);
            }
        }
        else
        {
            for (int i = 0; i < m_TexAtlas.Count; i++)
            {
                var key = m_TexAtlas.KeyAt(i);
                ar.ReadWriteValue(ref key);
                m_TexAtlas.ValueAt(i).Serailize(ar);
            }
        }
    }

    /// <summary>
    /// Labelled text counterpart of Serialize, with the same order and version rule. A field added
    /// to one belongs in the other too, or the two forms drift apart.
    /// </summary>
    public void SerializeToTxt(SerializeText ar)
    {
        int version = 4;
        if (ar.IsLoading()) version = 0;
        ar.ReadWriteValue("Version", ref version);
        ar.SetVersion(version);
        if (version > 2) ar.ReadWriteValue("SaveCount", ref m_nFileVersion);

        int spriteCount = m_AllSprite.Count;
        ar.ReadWriteValue("AllSprite", ref spriteCount);
        if (ar.IsLoading())
        {
            m_AllSprite.Clear();
            spriteCount = ReadCount(spriteCount);
            for (int i = 0; i < spriteCount && !AtEnd(ar); i++)
            {
                var key = string.Empty;
                ar.ReadWriteValue("Sprite", ref key);
                var sprite = new UISpriteInfo();
                sprite.SerializeToTxt(ar);
                m_AllSprite.Set(key, sprite);
            }
        }
        else
        {
            for (int i = 0; i < m_AllSprite.Count; i++)
            {
                var key = m_AllSprite.KeyAt(i);
                ar.ReadWriteValue("Sprite", ref key);
                m_AllSprite.ValueAt(i).SerializeToTxt(ar);
            }
        }

        int atlasCount = m_TexAtlas.Count;
        ar.ReadWriteValue("AllAtlas", ref atlasCount);
        if (ar.IsLoading())
        {
            m_TexAtlas.Clear();
            atlasCount = ReadCount(atlasCount);
            for (int i = 0; i < atlasCount && !AtEnd(ar); i++)
            {
                var key = string.Empty;
                ar.ReadWriteValue("Atlas", ref key);
                var atlas = new UITexAtlas();
                atlas.SerializeToTxt(ar);
                m_TexAtlas.Set(key, atlas);
            }
        }
        else
        {
            for (int i = 0; i < m_TexAtlas.Count; i++)
            {
                var key = m_TexAtlas.KeyAt(i);
                ar.ReadWriteValue("Atlas", ref key);
                m_TexAtlas.ValueAt(i).SerializeToTxt(ar);
            }
        }
    }

    // ---- ids ----------------------------------------------------------------------------------------------------

    public bool MakeSpriteAtlasID()
    {
        // Each table takes two passes: entries with a usable stored id claim their slots first,
        // then the rest fill free ones. A single pass could give a new id that a later entry
        // already has stored. With stored atlas ids 2, 0, 2 the first keeps 2 and the others get 1
        // and 3. The result is true when at least one id was newly assigned.
        bool anyNew = false;
        m_AtlasPtr.Clear();
        m_SpritePtr.Clear();
        int atlasCount = m_TexAtlas.Count;
        m_AtlasPtr.reserve(atlasCount);
        var pendingAtlases = new List<UITexAtlas>();
        for (int i = 0; i < atlasCount; i++)
        {
            var atlas = m_TexAtlas.ValueAt(i);
            int id = atlas.m_nAtlasID;
            // With 3 atlases a stored id of 4 is still kept, while 0, 5 or an id already taken
            // sends the atlas to the pending list.
            if (id >= 1 && id <= atlasCount + 1 && SlotEmpty(m_AtlasPtr, id - 1)) m_AtlasPtr.GrowSet(id - 1, atlas);
            else pendingAtlases.Add(atlas);
        }
        foreach (var atlas in pendingAtlases)
        {
            int slot = m_AtlasPtr.FindNextNull(0);
            m_AtlasPtr.GrowSet(slot, atlas);
            atlas.m_nAtlasID = slot + 1;
            anyNew = true;
        }

        // Sprites come after the atlases because each one copies its atlas's id, which must be
        // final by then.
        int spriteCount = m_AllSprite.Count;
        m_SpritePtr.reserve(spriteCount);
        // A stored id far beyond the sprite count can only come from a damaged file: it is given a new id
        // instead of growing the table to reach it.
        long maxSpriteId = (long)spriteCount + MaxSpriteIdHeadroom;
        var pendingSprites = new List<UISpriteInfo>();
        int untrusted = 0;
        for (int i = 0; i < spriteCount; i++)
        {
            var sprite = m_AllSprite.ValueAt(i);
            // The link is worked out from the atlas name each time, overwriting what the sprite
            // held. An empty or unknown name gives 0, which GetAtlasByID answers with null.
            sprite.m_nAtlasID = !string.IsNullOrEmpty(sprite.m_szAtlasName) && m_TexAtlas.TryGet(sprite.m_szAtlasName, out var a) ? a!.m_nAtlasID : 0;
            int id = sprite.m_nNameID;
            // Counted for the warning only: with 10 sprites the highest accepted id is 1048586.
            // Ids below 1 and duplicates are also renumbered, but without a warning.
            if (id > maxSpriteId) untrusted++;
            if (id >= 1 && id <= maxSpriteId && SlotEmpty(m_SpritePtr, id - 1)) m_SpritePtr.GrowSet(id - 1, sprite);
            else pendingSprites.Add(sprite);
        }
        if (untrusted > 0)
            EngineLog.Warning($"HUD atlas registry: {untrusted} sprite ids above {maxSpriteId} were given new ids");
        foreach (var sprite in pendingSprites)
        {
            int slot = m_SpritePtr.FindNextNull(0);
            m_SpritePtr.GrowSet(slot, sprite);
            sprite.m_nNameID = slot + 1;
            anyNew = true;
        }
        return anyNew;
    }

    /// <summary>
    /// A slot past the end counts as empty, since GrowSet extends the table to reach it.
    /// </summary>
    private static bool SlotEmpty<T>(CMyArray<T?> table, int slot) where T : class => slot >= table.size() || table[slot] is null;

    // ---- lookups ------------------------------------------------------------------------------------------------

    public UISpriteInfo? GetSpriteByID(int id) => id >= 1 && id <= m_SpritePtr.size() ? m_SpritePtr[id - 1] : null;
    public UISpriteInfo? GetSafeSpriteByID(int id) => GetSpriteByID(id);
    /// <summary>
    /// Id 1 is slot 0. An id outside the table and a gap inside it both give null.
    /// </summary>
    public UITexAtlas? GetAtlasByID(int id) => id >= 1 && id <= m_AtlasPtr.size() ? m_AtlasPtr[id - 1] : null;

    /// <summary>
    /// Goes from sprite id to atlas id to atlas with array reads alone, so it relies on the links
    /// made by MakeSpriteAtlasID.
    /// </summary>
    public UITexAtlas? FastGetAtlasBySpriteID(int id)
    {
        var sprite = GetSpriteByID(id);
        return sprite is null ? null : GetAtlasByID(sprite.m_nAtlasID);
    }

    public UITexAtlas? GetSafeAltasBySpriteID(int id) => FastGetAtlasBySpriteID(id);
    public int GetAtlasIDBySpriteID(int id) => GetSpriteByID(id)?.m_nAtlasID ?? 0;
    /// <summary>
    /// 0 can mean an unknown sprite or atlas as well as an atlas with no references.
    /// </summary>
    public int GetAtlasRefBySpriteID(int id) => FastGetAtlasBySpriteID(id)?.m_nRef ?? 0;

    public UISpriteInfo? GetSprite(string? name) =>
        !string.IsNullOrEmpty(name) && m_AllSprite.TryGet(name, out var s) ? s : null;

    public bool FindSpriteByName(string? name) => GetSprite(name) is not null;
    /// <summary>
    /// 0 for an unknown name can be passed straight to the id lookups, which answer it with null.
    /// </summary>
    public int SpriteNameToID(string? name) => GetSprite(name)?.m_nNameID ?? 0;
    public int GetSpriteAtlasID(string? name) => GetSprite(name)?.m_nAtlasID ?? 0;
    public string? GetAtlasNameBySpriteName(string? name) => GetSprite(name)?.m_szAtlasName;

    public UITexAtlas? GetAltas(string? atlasName) =>
        !string.IsNullOrEmpty(atlasName) && m_TexAtlas.TryGet(atlasName, out var a) ? a : null;

    /// <summary>
    /// Goes by the atlas name, not the id, so unlike FastGetAtlasBySpriteID it does not need the id
    /// arrays.
    /// </summary>
    public UITexAtlas? GetAltasBySpriteName(string? name) => GetAltas(GetSprite(name)?.m_szAtlasName);
    public int AtlasNameToID(string? atlasName) => GetAltas(atlasName)?.m_nAtlasID ?? 0;

    /// <summary>Pixel size of a sprite side: the rectangle's side plus 0.5, truncated.</summary>
    public static int PixelSide(float side) => (int)(side + 0.5f);

    /// <summary>
    /// A width of 31.6 gives 32 and one of 31.4 gives 31; an unknown id gives 0.
    /// </summary>
    public int GetSpriteWidth(int id) => GetSpriteByID(id) is { } s ? PixelSide(s.outer.Width) : 0;
    public int GetSpriteHeight(int id) => GetSpriteByID(id) is { } s ? PixelSide(s.outer.Height) : 0;

    /// <summary>
    /// A null or empty name selects every sprite. Each call scans the whole map and fills a new
    /// list, but the entries are the registry's own objects.
    /// </summary>
    public List<UISpriteInfo> GetAllSprite(string? atlasName)
    {
        var list = new List<UISpriteInfo>();
        for (int i = 0; i < m_AllSprite.Count; i++)
        {
            var s = m_AllSprite.ValueAt(i);
            if (string.IsNullOrEmpty(atlasName) || s.m_szAtlasName == atlasName) list.Add(s);
        }
        return list;
    }

    // ---- textures and fonts -------------------------------------------------------------------------------------

    public void LoadAtlasByName(string? atlasName)
    {
        var atlas = GetAltas(atlasName);
        if (atlas is null || atlas.mainTexture is not null) return;
        LoadTexture(atlas);
    }

    public void LoadAtlas(int atlasId, Action<bool>? callback)
    {
        var atlas = GetAtlasByID(atlasId);
        // False tells the callback that this call loaded nothing, which includes an atlas whose
        // texture is already there.
        if (atlas is null || atlas.mainTexture is not null || string.IsNullOrEmpty(atlas.m_szAtlasName) || m_loader is null)
        {
            callback?.Invoke(false);
            return;
        }
        bool arrived = LoadTexture(atlas);
        callback?.Invoke(arrived);
    }

    private bool LoadTexture(UITexAtlas atlas)
    {
        if (m_loader is null || string.IsNullOrEmpty(atlas.m_szAtlasName)) return false;
        bool arrived = false;
        // The result is read right after this call, so the method depends on the Sync load running
        // its callback before LoadAsset returns.
        m_loader.LoadAsset(atlas.m_szAtlasName, asset =>
        {
            if (asset is null) return;
            arrived = true;
            if (asset is Texture2D t) atlas.m_MainTex = t;
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad, typeof(Texture2D));
        return arrived;
    }

    public UIFont? GetHUDTitleFont(int index)
    {
        // A cached font whose object has been destroyed is not returned; it is loaded again and
        // its entry replaced.
        if (Fonts.TryGetValue(index, out var known) && known is { IsDestroyed: false }) return known;
        if (m_loader is null) return null;
        UIFont? font = null;
        m_loader.LoadSceneObject(string.Format(HudFontName, index), template =>
        {
            if (template is null) return;
            // The cache holds a copy, so DestroyAll can destroy it without touching the loaded
            // template.
            var copy = EngineObject.Instantiate(template);
            EngineObject.KeepAcrossLoads(copy);
            font = copy.GetComponent<UIFont>();
            // A copy without the font component would outlive scene loads with nothing referring
            // to it, so it is destroyed at once.
            if (font is null) EngineObject.DestroyImmediate(copy);
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        // Failures are not cached, so the next call for this index tries again.
        if (font is not null) Fonts[index] = font;
        return font;
    }

    /// <summary>Forgets the registry instance (tests start from a fresh one).</summary>
    public static void ResetInstance()
    {
        // Cleanup comes first: once the reference is dropped, the registry's fonts and loader
        // could no longer be reached through it.
        s_instance?.DestroyAll();
        s_instance = null;
    }
}
