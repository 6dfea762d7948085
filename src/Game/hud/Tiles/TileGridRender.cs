using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The grid-tile layers by key; tiles added or removed show after the scripts call <c>RebuildMesh</c>.</summary>
[LuaExport]
public class TileGridRender : TileLayerRegistry<TileGridRenderItem, TileGridMesh>
{
    private static TileGridRender? s_instance;

    public static TileGridRender Instance => s_instance ??= new TileGridRender();

    /// <summary>A new layer shown on <paramref name="obj"/>; the last two arguments are not used.</summary>
    public int Init(SceneObject obj, int atlasID, bool setHudAtlas, string? shaderName)
    {
        var item = new TileGridRenderItem();
        item.Init(obj, atlasID);
        return Register(item);
    }

    public int InitByAddComponent(SceneObject obj, int atlasID, bool setHudAtlas, string? shaderName)
    {
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        return Init(obj, atlasID, setHudAtlas, shaderName);
    }

    public void AddTileData(int index, short q, short r, int spriteId, int nWidth, int nHeight) => Item(index)?.AddTileData(q, r, spriteId, nWidth, nHeight);
    public void RemoveTileData(int index, short q, short r) => Item(index)?.RemoveTileData(q, r);
}
