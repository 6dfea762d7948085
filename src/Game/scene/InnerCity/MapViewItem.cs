using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// One inner-city grid on its root object: the cells (buildings blocked, walls dear and raised), cell-to-world
/// points on axes turned 45 degrees, A* paths, and the workers that walk them, stepped every frame.
/// </summary>
[LuaExport]
public sealed class MapViewItem : Component
{
    public const int BuildingCost = 9999;
    public const int WallCost = 15;
    public const float WallHeight = 3f;

    private Vector3 _gridForwardDir = new(0.707f, 0, 0.707f);
    private Vector3 _gridRightDir = new(0.707f, 0, -0.707f);
    private float _gridSize = 4f;
    private Vector3 _originalPos = new(-128.486f, 0, 33.8f);
    private Node[,]? _map2D;
    private int _mapLength, _mapWidth;
    private Transform? _parent;
    private Action<int>? _moveEndCallBack;
    private Action<int, string>? _animationClipEndCallBack;
    private readonly EntityRegistry<InnerCityEntity> _entityDict = new("worker");
    [Autowired] private IAssetPoolService? _poolService;
    private Action<int>? _moveEndRelay;
    private Action<int, string>? _clipEndRelay;
    private Func<bool>? _alive;
    private static readonly Action<InnerCityEntity> StepWorker = static w => w.BattleUpdate();

    public int MapLength => _mapLength;
    public int MapWidth => _mapWidth;
    public int WorkerCount => _entityDict.Count;
    public InnerCityEntity? GetWorker(int id) => _entityDict.Get(id);

    /// <summary>The cell's node, or null outside the grid.</summary>
    public Node? GetNode(int x, int z) => _map2D is not null && Inside(x, z) ? _map2D[x, z] : null;

    public void Init(Transform parent, int mapLength, int mapWidth, Action<int>? moveEndCallBack, Action<int, string>? animationClipEndCallBack)
    {
        if (IoCRepository.Instance.Get<IAssetPoolService>() is not null) IocHelper.InjectIocContext(this);
        if (_map2D is not null) return;
        _mapLength = Math.Max(0, mapLength);
        _mapWidth = Math.Max(0, mapWidth);
        _map2D = new Node[_mapLength, _mapWidth];
        for (int x = 0; x < _mapLength; x++)
            for (int z = 0; z < _mapWidth; z++)
                _map2D[x, z] = new Node(x, z, true);
        _parent = parent;
        _moveEndCallBack = moveEndCallBack;
        _animationClipEndCallBack = animationClipEndCallBack;
        _moveEndRelay = MoveEndCallBack;
        _clipEndRelay = AnimationClipEndCallBack;
        _alive = () => !IsDestroyed && _map2D is not null;
    }

    private bool Inside(int x, int z) => (uint)x < (uint)_mapLength && (uint)z < (uint)_mapWidth;

    // ---- cells --------------------------------------------------------------------------------

    /// <summary>Marks packed cells (x in the high 16 bits, z in the low) as buildings, then as walls; cells outside are skipped.</summary>
    public void SetMapData(int[]? mapBuildData, int[]? mapWallData)
    {
        if (mapBuildData is not null)
            foreach (int cell in mapBuildData) RefreshTileData(UnpackX(cell), UnpackZ(cell), BuildingCost);
        if (mapWallData is not null)
            foreach (int cell in mapWallData) RefreshTileData(UnpackX(cell), UnpackZ(cell), WallCost);
    }

    /// <summary>Clears the search data of the listed packed cells (their weight and walkability stay).</summary>
    public void FreedMapData(int[]? mapData)
    {
        if (mapData is null) return;
        foreach (int cell in mapData) GetNode(UnpackX(cell), UnpackZ(cell))?.Clear();
    }

    public void RefreshTileData(int x, int z, int cost)
    {
        var node = GetNode(x, z);
        if (node is null) return;
        node.Walkable = cost != BuildingCost;
        node.OtherWeight = cost;
    }

    public static int UnpackX(int cell) => (int)((uint)cell >> 16);
    public static int UnpackZ(int cell) => cell & 0xFFFF;
    public static int Pack(int x, int z) => (x << 16) | (z & 0xFFFF);

    /// <summary>The world point of a cell; a wall cell's point stands at the wall's height.</summary>
    public Vector3 TransformGridToPosition(int gridX, int gridZ)
    {
        var p = _originalPos + _gridSize * gridX * _gridRightDir + _gridSize * gridZ * _gridForwardDir;
        if (GetNode(gridX, gridZ) is { OtherWeight: WallCost }) p.Y = WallHeight;
        return p;
    }

    // ---- paths and workers --------------------------------------------------------------------

    /// <remarks>A start or end outside the grid is no path: the worker stops at once, as for an unreachable end.</remarks>
    public void MoveTo(int id, int startX, int startZ, int endX, int endZ, float moveSpeed)
    {
        var worker = _entityDict.Get(id);
        if (worker is null || _map2D is null) return;
        List<Node>? path = null;
        if (Inside(startX, startZ) && Inside(endX, endZ))
            path = AStar.Instance.FindPath(_map2D, new Node(startX, startZ, true), new Node(endX, endZ, true));
        if (path is null || path.Count == 0)
        {
            worker.EntityStopMove();
            return;
        }
        var points = new List<Vector3>(path.Count);
        for (int i = 0; i < path.Count; i++) points.Add(TransformGridToPosition(path[i].X, path[i].Y));
        worker.EntityStartMove(points, moveSpeed);
    }

    /// <summary>Takes a worker container from the pool into the map; <paramref name="loadCb"/> gets it, <paramref name="resLoadCb"/> runs once its model is in place.</summary>
    public void AddWorker(int id, string name, float size, bool isActive, Action<SceneObject>? loadCb, Action? resLoadCb)
    {
        if (_alive is null) return;
        _entityDict.Add(_poolService, InnerCityEntity.PrefabName, id, _parent, _alive,
            w => w.Init(id, name, size, isActive, resLoadCb, _moveEndRelay, _clipEndRelay), loadCb);
    }

    public void RemoveWorker(int id) => _entityDict.Remove(_poolService, id);

    public void Play(int id, string actionName, float actionSpeed) => _entityDict.Get(id)?.Play(actionName, actionSpeed, false);
    public void SetActive(int id, bool isActive) => _entityDict.Get(id)?.SetActive(isActive);
    public void SetEntityPos(int id, float posX, float posY, float posZ) => _entityDict.Get(id)?.SetEntityPos(posX, posY, posZ);
    public void SetEntityPos(int id, Vector3 pos) => _entityDict.Get(id)?.SetEntityPos(pos);
    public void SetEntityDir(int id, float dirY) => _entityDict.Get(id)?.SetEntityDir(dirY);
    public void SetEntityDirForwardPos(int id, float posX, float posY, float posZ) => _entityDict.Get(id)?.SetEntityDirForwardPos(posX, posY, posZ);
    public void SetEntityScale(int id, float size) => _entityDict.Get(id)?.SetEntityScale(size);
    public void SetActionSpeed(int id, float value) => _entityDict.Get(id)?.SetActionSpeed(value, false);
    public void SetMoveSpeed(int id, float value) => _entityDict.Get(id)?.SetMoveSpeed(value);

    private void MoveEndCallBack(int id) => _moveEndCallBack?.Invoke(id);
    private void AnimationClipEndCallBack(int id, string clipName) => _animationClipEndCallBack?.Invoke(id, clipName);

    protected override void OnUpdate() => _entityDict.ForEach(StepWorker);

    /// <summary>
    /// Clears every cell's search data, releases every worker as <see cref="RemoveWorker"/> does and forgets the
    /// callbacks. The map's owner runs it before destroying the root: destroying an object takes its children
    /// down before its own components hear of it, and the worker containers hang under the root.
    /// </summary>
    internal void TearDown()
    {
        if (_map2D is not null)
            foreach (var node in _map2D) node.Clear();
        _entityDict.RemoveAll(_poolService);
        _moveEndCallBack = null;
        _animationClipEndCallBack = null;
    }

    protected override void OnDestroy() => TearDown();
}
