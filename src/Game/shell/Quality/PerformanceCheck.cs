/*
 * Rates the device by counting updates while a test mesh is drawn, then hands the result to
 * GraphicQualitySetting. OnUpdate arms the test and counts frames, while OnCameraRendered,
 * subscribed to a static camera event, moves _State from 0 to 1 and runs the clock. StopTest
 * reports once and destroys the scene object; on the way out OnDisable turns the cameras on and
 * OnDestroy unsubscribes.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The two-second frame-rate test: once the UI stack shows, it turns the main camera on, waits a few renders,
/// then draws a test mesh after every camera render and counts frames; the frames per second re-rate the device.
/// </summary>
[LuaExport]
public class PerformanceCheck : Component
{
    public static readonly Vector3 MeshPosition = new(0, 0, -170);

    public Mesh? mesh;
    public Material? mat;
    public int delay;
    private int _State;
    private int _FrameCount;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public Camera? roleCamera;
    public Camera? ui3DCamera;
    public bool isStart;
    public float totalTime = 2f;
    public float testTime;
    public float startTime = -1f;
    private bool _measuring;
    private bool _stopped;

    /// <summary>Real seconds since start-up (tests drive it).</summary>
    public static Func<float> RealTime { get; set; } = static () => EngineTime.RealtimeSinceStartup;

    public int State => _State;
    public int FrameCount => _FrameCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        mat ??= Material.Create(BuiltinShaders.Unlit);
        mainCamera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera);
        uiCamera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.UICamera);
        roleCamera = FindCamera("RoleCamera");
        ui3DCamera = FindCamera("UI3DCamera");
        Camera.AnyEndRendering += OnCameraRendered;
    }

    private static Camera? FindCamera(string name)
    {
        var list = new List<Camera>();
        World.Current.FindComponents(list, true);
        foreach (var c in list)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Acts only while the main camera is off and the UI camera is on. This branch sets
        // isStart, without which OnCameraRendered ignores every render.
        if (mainCamera is not null && !mainCamera.Enabled && uiCamera is not null && uiCamera.Enabled)
        {
            mainCamera.Enabled = true;
            if (roleCamera is not null) roleCamera.Enabled = false;
            if (ui3DCamera is not null) ui3DCamera.Enabled = false;
            isStart = true;
        }
        // Counting here and not in the render callback gives one count per update, however many
        // cameras render.
        if (_State == 1) _FrameCount++;
    }

    /// <summary>After each camera render: count the delay, then draw the test mesh and time the run.</summary>
    public void OnCameraRendered(Camera camera)
    {
        if (mat is null || !isStart || _stopped) return;
        if (_State == 0)
        {
            delay++;
            // Counts camera renders, not frames: the 11th builds the mesh and the 12th starts the
            // clock.
            if (delay > 10)
            {
                mesh = BuildMesh();
                _State = 1;
            }
            return;
        }
        if (mesh is null) return;
        if (!_measuring)
        {
            _measuring = true;
            // Drops the updates counted between building the mesh and starting the clock, so count
            // and time cover the same span.
            _FrameCount = 0;
            startTime = RealTime();
        }
        Graphics.DrawMeshNow(mesh, mat, MeshPosition, Quaternion.Identity);
        testTime = RealTime() - startTime;
        if (testTime >= totalTime) StopTest();
    }

    /// <summary>Four corners of a 100 x 100 square; the second triangle list is degenerate.</summary>
    public static Mesh BuildMesh()
    {
        var m = new Mesh("PerformanceCheck");
        // The square lies in the XZ plane; drawn at MeshPosition it spans x 0 to 100 and z -170 to
        // -70.
        m.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(0, 0, 100), new Vector3(100, 0, 100) });
        m.SetUVs(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) });
        m.SetTriangles(new[] { 0, 2, 1, 2, 3, 1, 0, 0, 0, 0, 0, 0 });
        return m;
    }

    public void StopTest()
    {
        if (_stopped) return;
        _stopped = true;
        // 120 updates in 2 seconds give 60. testTime is still 0 when no timed render has happened,
        // and 0 is then reported instead of dividing by it.
        GraphicQualitySetting.ChangeGraphicQuality(testTime > 0 ? _FrameCount / testTime : 0f);
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mesh = null;
        if (mainCamera is not null) mainCamera.Enabled = true;
        if (roleCamera is not null) roleCamera.Enabled = true;
        if (ui3DCamera is not null) ui3DCamera.Enabled = true;
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep a reference to this component and go on calling
        // it.
        Camera.AnyEndRendering -= OnCameraRendered;
        base.OnDestroy();
    }
}
