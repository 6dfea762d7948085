using System.Globalization;
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.UI;

/// <summary>
/// The input object's routing between the UI and the scene, fed with synthetic recognizer events over a real
/// scene: a ground box, a pickable building (its type and id on the parent of its collider), the scene camera of
/// the camera registry, and a UI button. Points are named: they are projected from the scene, so the rows hold
/// whatever the camera's placement.
/// </summary>
[Collection("World")]
public sealed class TouchRoutingTests : IDisposable
{
    private const int Width = 800, Height = 600;

    private readonly List<string> _reports = new();
    private readonly UIScreenScope _screen;
    private readonly Camera _camera;
    private readonly InputDispatcher _dispatcher;
    private readonly Dictionary<string, Vector2> _points = new();

    public TouchRoutingTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameLayers.Define();
        _screen = new UIScreenScope(Width, Height);

        var app = new SceneObject(LaunchScene.RootName);
        var config = app.AddComponent<GameConfig>();
        var cameraObject = new SceneObject("SceneCamera");
        cameraObject.Transform.SetParent(app.Transform, false);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Transform.LocalPosition = LaunchScene.SceneCameraPosition;
        _camera.Transform.LocalEulerAngles = LaunchScene.SceneCameraAngles;
        config.sceneCamera = _camera;

        // The ground: a flat box whose top is the plane y = 0, nothing pickable on it.
        var ground = new SceneObject("Ground");
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(60, 1, 60);
        groundBox.Center = new Vector3(0, -0.5f, 0);
        // A building: the collider on a child, the type and id on the parent.
        var building = new SceneObject("Building") { Layer = GameLayers.Building };
        building.AddComponent<SceneStaticObject>().Init(3, 7);
        building.Transform.Position = new Vector3(0, 1, 0);
        var body = new SceneObject("Body") { Layer = GameLayers.Building };
        body.Transform.SetParent(building.Transform, false);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // A box on a layer the pick does not look at.
        var monster = new SceneObject("Monster") { Layer = GameLayers.Monster };
        monster.Transform.Position = new Vector3(-6, 1, 0);
        monster.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        monster.AddComponent<SceneStaticObject>().Init(4, 9);

        var canvas = SceneObject.CreateRect("Canvas");
        canvas.AddComponent<UICanvas>();
        var button = SceneObject.CreateRect("Button", canvas.Transform);
        var rt = button.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(120, 60);
        rt.AnchoredPosition = new Vector2(40, 40); // bottom-left area, over the near ground
        button.AddComponent<UIImage>();

        var input = new SceneObject("FingerGesture");
        input.AddComponent<UIGestureManager>();
        input.AddComponent<SceneGestureManager>().SceneCamera = _camera;
        _dispatcher = input.AddComponent<InputDispatcher>();
        Hook(_dispatcher);

        _points["box"] = Project(new Vector3(0, 1, -1));      // the building's near face
        _points["ground"] = Project(new Vector3(5, 0, -3));
        _points["ground2"] = Project(new Vector3(7, 0, -1));
        _points["monster"] = Project(new Vector3(-6, 1, -1));
        _points["sky"] = new Vector2(Width / 2f, Height - 2);  // the top edge looks past the ground
        _points["button"] = new Vector2(100, 70);
        _points["edge"] = new Vector2(0, Height / 2f);
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        _screen.Dispose();
        World.Reset();
    }

    private Vector2 Project(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private void Hook(InputDispatcher d)
    {
        var ui = d.UIGesture!;
        var scene = d.SceneGesture!;
        ui.onDownAction += _ => _reports.Add("ui-down");
        ui.onUpAction += _ => _reports.Add("ui-up");
        ui.onPinchAction += (phase, delta) => _reports.Add($"ui-pinch {phase} {F(delta)}");
        scene.onDownAction += c => _reports.Add($"press {c.objType} {c.objId}");
        scene.onUpAction += c => _reports.Add($"click {c.objType} {c.objId}");
        scene.onDragAction += (phase, delta, _) => _reports.Add(phase == 3 ? $"drag 3 {F(delta.X)},{F(delta.Y)}" : $"drag {phase} {(delta == Vector2.Zero ? "zero" : "moved")}");
        scene.onPinchAction += (phase, delta) => _reports.Add($"pinch {phase} {F(delta)}");
    }

    /// <summary>
    /// Runs the steps: "d P" finger down at the point named P, "u P" up, "g1 P" / "g2 P" / "g3 P" a drag event
    /// to P (its movements measured from the last press and the last drag event), "p1 D" / "p2 D" / "p3 D" a pinch
    /// with delta D, "noui" switches the UI side off. "P+x,y" is the point P moved by (x, y) pixels.
    /// </summary>
    private void Run(string steps)
    {
        Vector2 start = default, last = default;
        foreach (var step in steps.Split('|'))
        {
            var parts = step.Split(' ');
            if (parts[0] == "noui") { _dispatcher.EnableUI = false; continue; }
            char kind = parts[0][0];
            if (kind == 'p')
            {
                var phase = (GesturePhase)(parts[0][1] - '0');
                _dispatcher.OnFingerPinch(new PinchGesture(phase, float.Parse(parts[1], CultureInfo.InvariantCulture)));
                continue;
            }
            var at = Point(parts[1]);
            switch (kind)
            {
                case 'd':
                    start = last = at;
                    _dispatcher.OnFingerDown(new FingerGesture(0, at));
                    break;
                case 'u':
                    _dispatcher.OnFingerUp(new FingerGesture(0, at));
                    break;
                case 'g':
                    var phase = (GesturePhase)(parts[0][1] - '0');
                    _dispatcher.OnFingerDrag(new DragGesture(phase, start, at, at - last, at - start));
                    last = at;
                    break;
            }
        }
    }

    private Vector2 Point(string name)
    {
        int plus = name.IndexOf('+');
        if (plus < 0) return _points[name];
        var xy = name[(plus + 1)..].Split(',');
        return _points[name[..plus]] + new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    [Theory]
    // A tap on the building reports its parent's type and id at press and release; the UI is asked first.
    [InlineData("d box|u box", "ui-down|press 3 7|ui-up|click 3 7")]
    // The ground carries nothing pickable: type 999, id 0.
    [InlineData("d ground|u ground", "ui-down|press 999 0|ui-up|click 999 0")]
    // The click is for what lies under the finger at release.
    [InlineData("d box|u ground", "ui-down|press 3 7|ui-up|click 999 0")]
    // Colliders off the scene layers are not picked: the ray goes on to the ground behind.
    [InlineData("d monster|u monster", "ui-down|press 999 0|ui-up|click 999 0")]
    // The sky: nothing within reach, and a drag from there does not start.
    [InlineData("d sky|g1 ground|g2 ground2|g3 ground2|u sky", "ui-down|ui-up")]
    // No drag ran, so the release is a click on what lies under it.
    [InlineData("d sky|g1 ground|g2 ground2|g3 ground2|u ground2", "ui-down|ui-up|click 999 0")]
    // A press on the button and a drag: the scene hears nothing, the UI's up handler runs on release.
    [InlineData("d button|g1 ground|g2 ground2|g3 ground2|u ground2", "ui-down|ui-up")]
    // With the UI side off everything reaches the scene and no UI handler runs.
    [InlineData("noui|d button|u button|d ground|p1 0|p2 10|p3 4|u ground", "press 999 0|click 999 0|press 999 0|pinch 1 0|pinch 2 0.3|pinch 3 4|click 999 0")]
    // A drag from a picked press: started with zero, updates only when moved, ended with the screen movement, no click.
    [InlineData("d ground|g1 ground+10,0|g2 ground+10,0|g2 ground+40,10|g3 ground+40,10|u ground+40,10", "ui-down|press 999 0|drag 1 zero|drag 2 moved|drag 3 40,10|ui-up")]
    // Back over the grabbed point, the update reports no displacement.
    [InlineData("d ground|g1 ground+20,0|g2 ground|g3 ground|u ground", "ui-down|press 999 0|drag 1 zero|drag 2 zero|drag 3 0,0|ui-up")]
    // Pinch updates are scaled on the scene side, raw on the UI side; the release after a pinch clicks again.
    [InlineData("d box|p1 0|p2 10|p2 -20|p3 5|u box", "ui-down|press 3 7|pinch 1 0|pinch 2 0.3|pinch 2 -0.6|pinch 3 5|ui-up|click 3 7")]
    [InlineData("d button|p1 0|p2 10|p3 5|u button", "ui-down|ui-pinch 1 0|ui-pinch 2 10|ui-pinch 3 5|ui-up")]
    // A pinch that began without a picked press reports only its end; a running pinch swallows the release.
    [InlineData("d sky|p1 0|p2 10|p3 2|u sky", "ui-down|pinch 3 2|ui-up")]
    [InlineData("d box|p1 0|g1 ground|u box|p3 0", "ui-down|press 3 7|pinch 1 0|ui-up|pinch 3 0")]
    // A touch on a screen edge belongs to the UI and is reported to nobody (its release goes to the UI's list).
    [InlineData("d edge|g1 ground|u edge", "ui-up")]
    public void Touches_reach_the_UI_first_and_the_scene_with_what_the_UI_leaves(string steps, string expected)
    {
        Run(steps);
        Assert.Equal(expected, string.Join("|", _reports));
    }

    [Fact]
    public void A_ground_drag_reports_the_grabbed_point_so_moving_the_camera_against_it_keeps_the_point_under_the_finger()
    {
        var scene = _dispatcher.SceneGesture!;
        var grabbed = new List<Vector3>();
        scene.onDragAction += (phase, delta, point) =>
        {
            if (phase == 1) grabbed.Add(point);
            // The handler pans the camera against each delta, as the sample's camera does.
            if (phase == 2)
                _camera.Transform.Position -= new Vector3(delta.X, 0, delta.Y);
        };
        var from = _points["ground"];
        _dispatcher.OnFingerDown(new FingerGesture(0, from));
        _dispatcher.OnFingerDrag(new DragGesture(GesturePhase.Started, from, from, Vector2.Zero, Vector2.Zero));
        Assert.True(scene.ScreenToWorldPoint(from, out var start));
        Assert.Equal(start, grabbed[0]);
        Assert.Equal(5f, start.X, 2);
        Assert.Equal(-3f, start.Z, 2);

        var at = from;
        foreach (var step in new[] { new Vector2(30, 10), new Vector2(-50, 25), new Vector2(12, -40) })
        {
            at += step;
            _dispatcher.OnFingerDrag(new DragGesture(GesturePhase.Updated, from, at, step, at - from));
            // After the camera moved, the ground under the finger is again the grabbed point.
            Assert.True(scene.ScreenToWorldPoint(at, out var under));
            Assert.Equal(start.X, under.X, 2);
            Assert.Equal(start.Z, under.Z, 2);
        }
    }

    [Fact]
    public void Keyboard_moves_are_updates_turned_by_the_camera_at_wake_and_ignore_height()
    {
        var moves = new List<(int phase, Vector2 delta, Vector3 point)>();
        _dispatcher.SceneGesture!.onDragAction += (p, d, w) => moves.Add((p, d, w));
        // The camera's pitch does not change a flat move: x by 0.07, z by 0.1.
        _dispatcher.RunKeyInputDrag(new Vector3(10, 99, 10));
        Assert.Single(moves);
        Assert.Equal(2, moves[0].phase);
        Assert.Equal(0.7f, moves[0].delta.X, 4);
        Assert.Equal(1f * MathF.Cos(35 * MathF.PI / 180), moves[0].delta.Y, 4);
        Assert.Equal(Vector3.Zero, moves[0].point);

        // A camera turned later does not change the moves.
        _camera.Transform.LocalEulerAngles = new Vector3(35, 90, 0);
        _dispatcher.RunKeyInputDrag(new Vector3(10, 0, 0));
        Assert.Equal(0.7f, moves[1].delta.X, 4);
        Assert.Equal(0f, moves[1].delta.Y, 4);
    }

    [Fact]
    public void Switching_off_clearing_and_picking_ids_follow_their_rules()
    {
        // Clear empties the scene side's lists only.
        _dispatcher.Clear();
        Run("d box|u box");
        Assert.Equal("ui-down|ui-up", string.Join("|", _reports));

        // Init with the stored id keeps the old type.
        var building = SceneObject.Find("Building")!.GetComponent<SceneStaticObject>()!;
        building.Init(5, 7);
        Assert.Equal((3, 7), (building.GetObjType(), building.GetObjId()));
        building.Init(5, 8);
        Assert.Equal((5, 8), (building.GetObjType(), building.GetObjId()));

        // Switched off, the input object's updates stop: no touch is seen at all.
        _dispatcher.EnableGesture(false);
        Assert.False(_dispatcher.SceneObject.ActiveSelf);
        _dispatcher.EnableGesture(true);
        Assert.True(_dispatcher.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scripts_listen_through_the_helper_read_the_pick_and_stop_listening_by_the_same_function()
    {
        LuaBindings.RegisterAll();
        using var lua = new LuaRuntime();
        lua.DoString("""
            seen = {}
            function onClick(d) seen[#seen + 1] = string.format("click %d %d %.1f", d.objType, d.objId, d.pos.y) end
            function onDown(p) seen[#seen + 1] = "ui-down " .. math.floor(p.x) end
            function onDrag(phase, delta, point) seen[#seen + 1] = "drag " .. phase end
            LuaHelper.AddListenSceneClick(onClick)
            LuaHelper.AddListenUIDown(onDown)
            LuaHelper.AddListenSceneDrag(onDrag)
            local made = InputClickData.New()
            made.objType = 5
            made:Reset()
            resetType = made.objType
            """);
        _reports.Clear();
        Run("d box|u box");
        Run("d ground|g1 ground+20,0|g3 ground+20,0|u ground");
        lua.DoString("""
            LuaHelper.RemoveListenSceneClick(onClick)
            LuaHelper.RemoveListenSceneClick(onClick)
            LuaHelper.RemoveListenSceneDrag(onDrag)
            LuaHelper.EnableFingerUI(false)
            """);
        Run("d box|u box");
        lua.DoString("""result = table.concat(seen, "|")""");
        int x = (int)MathF.Floor(_points["box"].X), g = (int)MathF.Floor(_points["ground"].X);
        Assert.Equal($"ui-down {x}|click 3 7 1.0|ui-down {g}|drag 1|drag 3", lua.GetGlobal<string>("result"));
        Assert.Equal(0L, lua.GetGlobal<long>("resetType"));
        Assert.False(_dispatcher.EnableUI);
        Assert.Null(_dispatcher.SceneGesture!.onUpAction?.GetInvocationList().FirstOrDefault(d => d.Target is LuaDelegateClosure));
    }

    [Fact]
    public void A_dispatcher_made_on_demand_without_its_managers_routes_nothing_and_says_so_once()
    {
        SingletonManager.Instance.DestorySingletons();
        using var log = new EngineLogCapture();
        var made = InputDispatcher.Instance;
        Assert.Null(made.UIGesture);
        made.OnFingerDown(new FingerGesture(0, _points["box"]));
        made.OnFingerDrag(new DragGesture(GesturePhase.Started, _points["box"], _points["ground"], Vector2.One, Vector2.One));
        made.OnFingerPinch(new PinchGesture(GesturePhase.Started, 0));
        made.OnFingerUp(new FingerGesture(0, _points["box"]));
        LuaHelper.AddListenSceneClick(_ => _reports.Add("click"));
        Assert.Empty(_reports);
        var warnings = log.Lines.Where(l => l.Text.Contains("touches are not routed")).ToList();
        Assert.Single(warnings);
        Assert.Contains("UI and scene gesture managers", warnings[0].Text);
    }
}
