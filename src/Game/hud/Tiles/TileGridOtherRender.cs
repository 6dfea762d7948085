/*
 * Hands out layers of free ground rectangles through one shared instance. Init builds a layer on
 * an object and returns its key, which later calls pass to reach that layer; added or removed
 * rectangles show after RebuildMesh.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The free-rectangle layers by key, under the same rules as <see cref="TileGridRender"/>.</summary>
[LuaExport]
public class TileGridOtherRender : TileLayerRegistry<TileGridOtherRenderItem, TileGridOtherMesh>
{
    private static TileGridOtherRender? s_instance;

    public static TileGridOtherRender Instance => s_instance ??= new TileGridOtherRender();

    public int Init(SceneObject obj, string? shaderName)
    {
        var item = new TileGridOtherRenderItem();
        item.Init(obj, shaderName);
        return Register(item);
    }

    public int InitByAddComponent(SceneObject obj, string? shaderName)
    {
        // Both components must exist before Init, because attaching the mesh looks them up and
        // skips a missing one.
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        return Init(obj, shaderName);
    }

    public void AddTileData(int key, long index, float posX, float posZ, float offsetX, float offsetZ, float nWidth, float nHeight) =>
        Item(key)?.AddTileData(index, posX, posZ, offsetX, offsetZ, nWidth, nHeight);

    public void RemoveTileData(int key, long index) => Item(key)?.RemoveTileData(index);
}
