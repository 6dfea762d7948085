/*
 * Tests the loading screen's progress bar, tip text and lifetime with no launch scene or services
 * around it. The constructor clears the shared world and then adds the screen to a bare object,
 * and the tests step frames by hand. StartGame sets the screen going, and
 * SetUpdateSceneProgressRate gives it a band in percent, within which the bar creeps by 0.01 on
 * one frame in five. The frame counts in the tests are therefore written as multiples of five.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The screen alone, without services: the platform bands, the creep and the every-fifth-frame rhythm.</summary>
[Collection("World")]
public sealed class UpdateSceneBandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "usband-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLogCapture _log = new();
    private readonly FrameDriver _driver = new();
    private readonly UpdateScene _screen;

    public UpdateSceneBandTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        EngineTime.ManualClock = true;
        App.PersistentDataPath = Path.Combine(_root, "data");
        App.PackagedPath = Path.Combine(_root, "packaged");
        // Created only after the world reset, which would otherwise take the screen away, and
        // after the paths it may read from are set.
        _screen = SceneObject.CreateRect("UpdateScene").AddComponent<OpenUpdateScene>();
    }

    public void Dispose()
    {
        _log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        EngineTime.ManualClock = false;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The frames (1-based) on which the bar moved.</summary>
    private List<int> FramesThatMoved(int frames)
    {
        var moved = new List<int>();
        // Compared with the value of the frame before, not the starting value, so a frame is
        // listed only if the bar changed during it.
        float last = _screen.Progress;
        for (int f = 1; f <= frames; f++)
        {
            _driver.Step(1f / 30f);
            if (_screen.Progress != last) moved.Add(f);
            last = _screen.Progress;
        }
        return moved;
    }

    [Fact]
    public void TheScreenActsOnEveryFifthFrame()
    {
        _screen.StartGame(true);
        _screen.SetUpdateSceneProgressRate(0, 20, "context_fenlow_1");
        // The first frame acts and then every fifth one after it: five moves of 0.01 within 24
        // frames, which gives the 0.05 below.
        Assert.Equal(new[] { 1, 6, 11, 16, 21 }, FramesThatMoved(24));
        Assert.Equal(0.05f, _screen.Progress, 4);
    }

    [Fact]
    public void TheBarNeverPassesItsBandAndJumpsToTheNextBand()
    {
        _screen.StartGame(true);
        _screen.SetUpdateSceneProgressRate(0, 20, "context_fenlow_1");
        // 300 frames are 60 moves, enough for 0.6 without a limit; the bar has to stop at the
        // band's end, 0.2.
        _driver.Run(5 * 60);
        Assert.Equal(0.2f, _screen.Progress, 4);
        Assert.Equal(0.2f, _screen.MaxFillAmount, 4);

        _screen.SetUpdateSceneProgressRate(20, 40, "context_fenlow_5");
        Assert.Equal(0.2f, _screen.Progress, 4);
        // 15 frames are three moves, taking the bar from 0.20 to 0.23.
        _driver.Run(5 * 3);
        Assert.Equal(0.23f, _screen.Progress, 4);

        // The next band's start is reached at once, before the creep got there.
        _screen.SetUpdateSceneProgressRate(40, 60, "context_fenlow_2");
        Assert.Equal(0.4f, _screen.Progress, 4);
        _driver.Run(5 * 60);
        Assert.Equal(0.6f, _screen.Progress, 4);
    }

    [Fact]
    public void WithoutAStartedRoadTheBarStaysStill()
    {
        Assert.Empty(FramesThatMoved(20));
        Assert.False(_screen.IsRunningPlatformRoad);
    }

    [Fact]
    public void TheEndOfThePlatformRoadStopsTheCreep()
    {
        _screen.StartGame(true);
        _screen.SetUpdateSceneProgressRate(80, 100, "context_fenlow_4");
        _driver.Run(5);
        _screen.SetUpdateSceneStart();
        float at = _screen.Progress;
        // Thirty frames would be six more moves, and the band up to 1.0 still has room for them,
        // so a bar that stands still proves the creep ended.
        _driver.Run(30);
        Assert.False(_screen.IsRunningPlatformRoad);
        Assert.Equal(at, _screen.Progress);
    }

    [Fact]
    public void StartingTwiceInitialisesOnce()
    {
        _screen.StartGame(true);
        _screen.StartGame(true);
        Assert.Equal(1, _log.Count("UpdateScene:Init True"));
        Assert.True(_screen.IsInited);
    }

    [Fact]
    public void WithoutAResourceMapTheTableStaysEmptyAndKeysShow()
    {
        _screen.StartGame(true);
        _screen.SetUpdateSceneProgressRate(0, 20, "context_fenlow_1");
        // The data and packaged folders of this test hold no resource map, so the lookup fails,
        // and the tip shows its key in place of a text.
        Assert.Contains(_log.Lines, l => l.Text == "UpdateSceneCfg Load error!!! (no find!)");
        Assert.Empty(_screen.TipTable);
        Assert.Equal("context_fenlow_1", _screen.GameTipsText);
    }

    [Fact]
    public void OnlyOneScreenIsCurrentAndItsDestructionForgetsIt()
    {
        Assert.True(UpdateScene.IsCreated());
        Assert.Same(_screen, UpdateScene.Current);
        // Destroyed at once rather than at the end of a frame, so the current screen can be
        // checked without stepping.
        EngineObject.DestroyImmediate(_screen.SceneObject);
        Assert.False(UpdateScene.IsCreated());
        Assert.Contains(_log.Lines, l => l.Text == Banner.Format("GameMain HotUpdate IsCreated"));
    }
}
