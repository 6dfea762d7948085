/*
 * Exercises a grid map whose workers walk from cell to cell, through the static map API keyed by
 * map and worker id. `Map()` creates a map and connects its two callbacks to `_moveEnds` and
 * `_clipEnds`, `Worker()` adds a walker to it, and `_w.Step` advances time. Walks are split into
 * one leg per cell, and the end is reported through the callback, either after the last leg or
 * inside `MoveTo` when there is no path. The remaining tests cover cell marks, model loading, and
 * the pooling of workers when a map is released.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;

namespace Game.Tests.Scene;

/// <summary>
/// The map manager is reached through a static instance, so these tests must not run beside others
/// that use the same world.
/// </summary>
[Collection("World")]
public sealed class InnerCityTests : IDisposable
{
    private readonly BattleTestWorld _w = new();
    private readonly List<int> _moveEnds = new();
    private readonly List<(int, string)> _clipEnds = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Maps made in one test share the same two lists, so a reported worker id does not say which
    /// map it came from.
    /// </summary>
    private int Map(int length = 5, int width = 5) =>
        MapViewUtility.CreateMap(length, width, id => _moveEnds.Add(id), (id, clip) => _clipEnds.Add((id, clip)));

    /// <summary>
    /// For maps known to exist. Tests that expect a missing map call `GetMap` themselves and check
    /// for null.
    /// </summary>
    private static MapViewItem Item(int key) => MapViewMgr.Instance.GetMap(key)!;

    private InnerCityEntity Worker(int key, int id, string model = "Knight", bool active = true, Action? resLoad = null)
    {
        MapViewUtility.AddWorker(key, id, model, 1f, active, null, resLoad);
        return Item(key).GetWorker(id)!;
    }

    /// <summary>
    /// Goes through the grid conversion, so the worker stands exactly on the cell's point,
    /// including any height the cell has been given.
    /// </summary>
    private void PlaceAtCell(int key, int id, int x, int z)
    {
        var p = Item(key).TransformGridToPosition(x, z);
        MapViewUtility.SetEntityPos(key, id, p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Neighbouring cells are 4 units apart, which on axes turned by 45 degrees is about 2.828 on
    /// both x and z. Moving along the first index adds to x and takes from z; the second adds to
    /// both. Cell (3, 2) is therefore x = -128.486 + 5 × 2.828 = -114.346 and z = 33.8 - 2.828 =
    /// 30.972.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -128.486f, 0f, 33.8f)]
    [InlineData(1, 0, -125.658f, 0f, 30.972f)]
    [InlineData(0, 1, -125.658f, 0f, 36.628f)]
    [InlineData(3, 2, -114.346f, 0f, 30.972f)]
    public void Cells_lie_on_axes_turned_45_degrees_from_the_map_origin(int x, int z, float wx, float wy, float wz)
    {
        int key = Map();
        var p = Item(key).TransformGridToPosition(x, z);
        Assert.Equal(wx, p.X, 3);
        Assert.Equal(wy, p.Y, 3);
        Assert.Equal(wz, p.Z, 3);
    }

    [Fact]
    public void Maps_get_keys_from_1_never_reused_until_cleared_and_hang_named_under_the_layer_root()
    {
        Assert.Equal(1, Map());
        Assert.Equal(2, Map());
        var root = MapViewMgr.Instance.Root!;
        Assert.Equal("WorldObjs", root.Transform.Parent!.SceneObject.Name);
        Assert.Same(root.Transform, Item(2).Transform.Parent);
        Assert.Equal("MapViewRoot_2", Item(2).SceneObject.Name);
        var first = Item(1).SceneObject;
        MapViewUtility.ReleaseMap(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(MapViewMgr.Instance.GetMap(1));
        // Key 1 is free again after the release, yet the next map gets 3. Only `Clear` starts the
        // count over, so a caller holding an old key cannot reach a newer map by accident before
        // then.
        Assert.Equal(3, Map());
        MapViewMgr.Instance.Clear();
        Assert.Equal(0, MapViewMgr.Instance.MapCount);
        Assert.Equal(1, Map());
    }

    [Fact]
    public void Marked_cells_block_or_raise_and_cells_outside_the_grid_are_ignored()
    {
        int key = Map(4, 4);
        // The grid is 4 by 4, so valid indices run from 0 to 3. Cells (9, 0) and (0, 300) lie
        // outside it and must be skipped without an error.
        int[] buildings = { MapViewItem.Pack(1, 1), MapViewItem.Pack(2, 2), MapViewItem.Pack(9, 0), MapViewItem.Pack(0, 300) };
        // `unchecked` is needed because the constant does not fit a signed int; it becomes -1, a
        // negative packed value that has to be ignored as well.
        int[] walls = { MapViewItem.Pack(2, 2), MapViewItem.Pack(3, 0), unchecked((int)0xFFFF_FFFF) };
        MapViewUtility.SetMapData(key, buildings, walls);
        var item = Item(key);
        Assert.False(item.GetNode(1, 1)!.Walkable);
        // Listed in both: a wall in the end.
        Assert.True(item.GetNode(2, 2)!.Walkable);
        Assert.Equal(MapViewItem.WallCost, item.GetNode(2, 2)!.OtherWeight);
        // A wall cell lifts the point workers are placed on to 3, while an unmarked cell stays at
        // height 0.
        Assert.Equal(3f, item.TransformGridToPosition(3, 0).Y);
        Assert.Equal(0f, item.TransformGridToPosition(0, 3).Y);
        // Freeing only drops search data: the building stays blocked.
        MapViewUtility.FreedMapData(key, new[] { MapViewItem.Pack(1, 1), MapViewItem.Pack(40, 40) });
        Assert.False(item.GetNode(1, 1)!.Walkable);
        // Null lists are accepted and mean that nothing is marked.
        MapViewUtility.SetMapData(key, null, null);
    }

    [Fact]
    public void A_walk_of_three_legs_reports_its_end_once_after_the_last_arrival_at_the_last_cell()
    {
        int key = Map();
        Worker(key, 7);
        PlaceAtCell(key, 7, 0, 0);
        MapViewUtility.MoveTo(key, 7, 0, 0, 3, 0, 1f);
        var w = Item(key).GetWorker(7)!;
        // The walk from (0, 0) to (3, 0) has three legs. The first is taken up inside `MoveTo`,
        // which leaves two waiting.
        Assert.Equal(2, w.PointsLeft);
        for (int i = 0; i < 200 && _moveEnds.Count == 0; i++) _w.Step(0.05f);
        Assert.Equal(new[] { 7 }, _moveEnds);
        var end = Item(key).TransformGridToPosition(3, 0);
        Assert.True(Vector3.Distance(end, w.Transform.Position) < 0.01f);
        // Keeps stepping for another second, so that a second report of the same end would be
        // caught.
        for (int i = 0; i < 20; i++) _w.Step(0.05f);
        Assert.Equal(new[] { 7 }, _moveEnds);
        Assert.Empty(_clipEnds);
    }

    [Theory]
    // start and end cells; the end is reported inside the call
    [InlineData(2, 2, 2, 2)]     // its own cell
    [InlineData(0, 0, 4, 4)]     // a building
    [InlineData(0, 0, 5, 1)]     // past the grid's length
    [InlineData(0, 0, 1, -1)]    // below the grid
    [InlineData(-1, 0, 1, 1)]    // a start outside
    public void Without_a_path_the_worker_stops_and_the_end_is_reported_inside_the_call(int sx, int sz, int ex, int ez)
    {
        int key = Map();
        MapViewUtility.SetMapData(key, new[] { MapViewItem.Pack(4, 4) }, null);
        Worker(key, 3);
        // No step follows before the assertions, which proves that the callback ran during this
        // call. Callers must expect it before `MoveTo` returns.
        MapViewUtility.MoveTo(key, 3, sx, sz, ex, ez, 1f);
        Assert.Equal(new[] { 3 }, _moveEnds);
        Assert.False(Item(key).GetWorker(3)!.ComMove.IsMoving);
    }

    [Fact]
    public void A_faster_current_leg_leaves_the_next_leg_at_the_walk_speed()
    {
        int key = Map();
        var w = Worker(key, 1);
        PlaceAtCell(key, 1, 0, 0);
        MapViewUtility.MoveTo(key, 1, 0, 0, 2, 0, 1f);
        _w.Step(0.05f);
        // The new speed applies to the leg under way only. The next leg starts again with the 1
        // that was passed to `MoveTo`.
        MapViewUtility.SetMoveSpeed(key, 1, 2f);
        Assert.Equal(2f, w.ComMove.MoveSpeed);
        var firstCell = Item(key).TransformGridToPosition(1, 0);
        // The end point changes when the next leg begins. Exact comparison works because both
        // values come from the same grid conversion.
        for (int i = 0; i < 100 && w.MoveEndPos == firstCell; i++) _w.Step(0.05f);
        Assert.Equal(Item(key).TransformGridToPosition(2, 0), w.MoveEndPos);
        Assert.Equal(1f, w.ComMove.MoveSpeed);
    }

    [Fact]
    public void A_new_walk_replaces_the_points_left_and_starts_where_the_worker_stands()
    {
        int key = Map(6, 6);
        var w = Worker(key, 1);
        PlaceAtCell(key, 1, 0, 0);
        MapViewUtility.MoveTo(key, 1, 0, 0, 5, 0, 1f);
        for (int i = 0; i < 5; i++) _w.Step(0.05f);
        var standing = w.Transform.Position;
        // The start cell given here only serves the path search. The worker has already left (0,
        // 0) and is not put back there.
        MapViewUtility.MoveTo(key, 1, 0, 0, 0, 1, 1f);
        // One leg replaces the rest of the five-cell walk, and it is already under way, so no
        // points wait.
        Assert.Equal(0, w.PointsLeft);
        _w.Step(0.05f);
        // From where it stood toward the new end, not from the start cell.
        var target = Item(key).TransformGridToPosition(0, 1);
        Assert.True(Vector3.Distance(w.Transform.Position, target) < Vector3.Distance(standing, target));
        for (int i = 0; i < 100 && _moveEnds.Count == 0; i++) _w.Step(0.05f);
        Assert.Equal(new[] { 1 }, _moveEnds);
    }

    [Fact]
    public void Models_load_by_name_only_the_last_of_two_stays_and_an_empty_name_loads_nothing()
    {
        int key = Map();
        int loaded = 0;
        var w = Worker(key, 1, "Knight", resLoad: () => loaded++);
        // Called before any step, while the first model is still on its way. Both requests raise
        // the same counter, so a final value of 1 means that only one of the two callbacks ran.
        w.SetModel("Archer", () => loaded++);
        _w.StepUntil(() => w.Model is not null);
        // Extra steps leave room for the replaced load to finish late, which would add a second
        // child or raise the count.
        for (int i = 0; i < 5; i++) _w.Step(0.05f);
        Assert.Equal("Archer", w.ModelName);
        Assert.Equal(1, loaded);
        Assert.Equal(1, w.Root.ChildCount);
        Assert.Same(w.Model!.Transform, w.Root.GetChild(0));

        int bareLoads = 0;
        var bare = Worker(key, 2, "", resLoad: () => bareLoads++);
        for (int i = 0; i < 5; i++) _w.Step(0.05f);
        Assert.Null(bare.Model);
        Assert.Equal(0, bareLoads);
    }

    [Fact]
    public void A_worker_added_hidden_is_hidden_and_shows_when_asked()
    {
        int key = Map();
        var w = Worker(key, 1, active: false);
        Assert.False(w.SceneObject.ActiveSelf);
        MapViewUtility.SetActive(key, 1, true);
        Assert.True(w.SceneObject.ActiveSelf);
        MapViewUtility.SetActive(key, 1, false);
        Assert.False(w.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Workers outlive their map. The container is switched off, stripped of its model and handed
    /// to the next `AddWorker`, even on another map, where it gets a new parent and a new name. A
    /// reference kept from before the release then points at somebody else's worker.
    /// </summary>
    [Fact]
    public void Releasing_a_map_hands_its_workers_back_cleared_so_the_next_map_reuses_the_container()
    {
        int key = Map();
        var w = Worker(key, 1);
        _w.StepUntil(() => w.Model is not null);
        var container = w.SceneObject;
        MapViewUtility.ReleaseMap(key);
        Assert.False(container.IsDestroyed);
        Assert.False(container.ActiveSelf);
        Assert.Null(w.Model);
        int next = Map();
        var again = Worker(next, 9, "Archer");
        Assert.Same(w, again);
        Assert.Same(Item(next).Transform, again.Transform.Parent);
        Assert.Equal("9", again.SceneObject.Name);
        MapViewUtility.RemoveWorker(next, 9);
        Assert.Null(Item(next).GetWorker(9));
        Assert.Equal(0, Item(next).WorkerCount);
        // Operations on a released key or a missing worker do nothing.
        MapViewUtility.MoveTo(key, 1, 0, 0, 1, 1, 1f);
        MapViewUtility.MoveTo(next, 9, 0, 0, 1, 1, 1f);
        // A missing path reports its end at once, but a missing map or worker reports nothing, so
        // a caller waiting for the callback would wait forever.
        Assert.Empty(_moveEnds);
    }
}
