/*
 * Passes each call straight to the MapViewMgr singleton, fetched anew through Mgr, and keeps no
 * state of its own. CreateMap comes first, because its returned key selects the map in the other
 * calls; a key without a live map makes them do nothing.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The scripts' entry to the inner-city maps; every operation goes to <see cref="MapViewMgr"/>.</summary>
[LuaExport]
public static class MapViewUtility
{
    private static MapViewMgr Mgr => MapViewMgr.Instance;

    public static int CreateMap(int mapLength, int mapWidth, Action<int>? moveEndCallBack, Action<int, string>? animationClipEndCallBack) =>
        Mgr.CreateMap(mapLength, mapWidth, moveEndCallBack, animationClipEndCallBack);
    public static void ReleaseMap(int key) => Mgr.ReleaseMap(key);
    /// <summary>
    /// Cells are packed as x * 65536 + z, so cell (3, 5) is 196613. Walls are applied after
    /// buildings, so a cell in both lists ends up a walkable wall.
    /// </summary>
    public static void SetMapData(int key, int[]? mapBuildData, int[]? mapWallData) => Mgr.SetMapData(key, mapBuildData, mapWallData);
    public static void FreedMapData(int key, int[]? mapData) => Mgr.FreedMapData(key, mapData);
    /// <summary>
    /// Start and end are cell indices, not world points; when no path is found the worker is
    /// stopped.
    /// </summary>
    public static void MoveTo(int key, int id, int startX, int startZ, int endX, int endZ, float moveSpeed) => Mgr.MoveTo(key, id, startX, startZ, endX, endZ, moveSpeed);
    /// <summary>
    /// With an unknown key neither callback is called.
    /// </summary>
    public static void AddWorker(int key, int id, string name, float size, bool isActive, Action<SceneObject>? loadCb, Action? resLoadCb) =>
        Mgr.AddWorker(key, id, name, size, isActive, loadCb, resLoadCb);
    public static void RemoveWorker(int key, int id) => Mgr.RemoveWorker(key, id);
    public static void Play(int key, int id, string actionName, float actionSpeed) => Mgr.Play(key, id, actionName, actionSpeed);
    public static void SetActive(int key, int id, bool isActive) => Mgr.SetActive(key, id, isActive);
    public static void SetEntityPos(int key, int id, float posX, float posY, float posZ) => Mgr.SetEntityPos(key, id, posX, posY, posZ);
    public static void SetEntityDir(int key, int id, float dirY) => Mgr.SetEntityDir(key, id, dirY);
    public static void SetEntityDirForwardPos(int key, int id, float posX, float posY, float posZ) => Mgr.SetEntityDirForwardPos(key, id, posX, posY, posZ);
    public static void SetEntityScale(int key, int id, float size) => Mgr.SetEntityScale(key, id, size);
    public static void SetActionSpeed(int key, int id, float value) => Mgr.SetActionSpeed(key, id, value);
    public static void SetMoveSpeed(int key, int id, float value) => Mgr.SetMoveSpeed(key, id, value);
}
