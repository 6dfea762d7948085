/*
 * Runs the repository's real sample scripts in the script host, so a change to the content folder
 * can break these tests as well as a change to the code. RepoContent finds that folder and the rig
 * packs it in place of its scratch content. Tests then step frames, look up scene objects by path,
 * press buttons and query the sample's Lua modules through require. They cover the main panel, the
 * scene menu, the start-up preference and the reuse of pooled models.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Driving.Time;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The sample scripts of the repository's content folder, packed and run by the script host.</summary>
[Collection("World")]
public sealed class ScriptLuaSampleTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string RepoContent()
    {
        // Climbs from the test output folder to the first ancestor holding Game.slnx. Parent is
        // null above the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleMain_ShowsItsPanel_CountsFrames_AndCleansUpOnEnd()
    {
        var module = _rig.Start(RepoContent());
        // Forty frames of 1/30 s make about 1.33 s: enough for the one-second timer to fire once,
        // but not twice.
        for (int i = 0; i < 40; i++) _rig.Step(1f / 30f);

        var title = SceneObject.Find("LuaSampleCanvas/Panel/Title")?.GetComponent<UIText>();
        var counter = SceneObject.Find("LuaSampleCanvas/Panel/Counter")?.GetComponent<UIText>();
        Assert.NotNull(title);
        Assert.NotNull(counter);
        // The title comes from the configuration table of "luatable.bundle".
        Assert.Equal("Lua main is running", title!.Text);
        Assert.Equal(30, title.FontSize);
        Assert.Equal(40L, _rig.Eval<long>("return Sample.frames"));
        Assert.Equal(40L, _rig.Eval<long>("return Sample.lateFrames"));
        Assert.True(_rig.Eval<long>("return Sample.ticks") >= 1, "the one-second timer did not fire");
        // The text is refreshed less often than frames run, so it may lag by a frame. Both 39 and
        // 40 frames round to 1.3 s.
        Assert.Matches(@"^UpdateFunc (39|40) frames, 1\.3 s, timer 1(, \d+ answer\(s\))?$", counter!.Text); // ten updates a second
        Assert.Contains("[main] main() runs", _rig.LogText);
        Assert.Contains("[main] UpdateFunc: 1 frames, 0 timer ticks", _rig.LogText);
        Assert.DoesNotContain("[ScriptLua]", _rig.LogText); // main and the per-frame globals ran without a script error

        module.End();
        _rig.Step();
        Assert.Null(SceneObject.Find("LuaSampleCanvas"));
        Assert.Contains("[main] LUA_STOP: the scripts are stopping", _rig.LogText);
        Assert.Contains("[main] Dispose() after 40 frames", _rig.LogText);
        Assert.Contains("[main] APPLICATION_QUIT: last event of these scripts", _rig.LogText);
        Assert.Null(TimerManager.Instance.GetTimer(1));
    }

    [Fact]
    public void TheSampleMenu_OpensAScene_AndItsMenuButtonComesBack()
    {
        _rig.Start(RepoContent());
        _rig.Step();
        var menu = SceneObject.Find("SampleMenu");
        // The button starts inactive and Find returns objects that are shown, so it is reached
        // through the transform of its parent. Keeping both references lets the test check
        // ActiveSelf after they are hidden.
        var back = SceneObject.Find("SampleBack")?.Transform.Find("Menu")?.SceneObject;
        Assert.NotNull(menu);
        Assert.NotNull(back);
        Assert.True(menu!.ActiveSelf);
        Assert.False(back!.ActiveSelf);
        // One button per listed scene, named by the scene.
        var names = _rig.Eval<string>("local t = {} for _, e in ipairs(require('sample.scenes')) do t[#t + 1] = e.name end return table.concat(t, ',')");
        // The names come from the scripts' own scene list, so a scene added there is checked
        // without touching this test.
        foreach (var name in names.Split(','))
            Assert.NotNull(SceneObject.Find("SampleMenu/Scene_" + name)?.GetComponent<UIButton>());

        SceneObject.Find("SampleMenu/Scene_scene3d")!.GetComponent<UIButton>()!.Press();
        _rig.Step();
        Assert.Equal("scene3d", _rig.Eval<string>("return require('sample.menu').currentName()"));
        Assert.False(menu.ActiveSelf);
        Assert.True(back.ActiveSelf);
        Assert.NotNull(SceneObject.Find("Scene3DUI"));

        back.GetComponent<UIButton>()!.Press();
        _rig.Step();
        // A nil from Lua arrives as a null string, meaning that no scene is open.
        Assert.Null(_rig.Eval<string>("return require('sample.menu').currentName()"));
        Assert.True(menu.ActiveSelf);
        Assert.Null(SceneObject.Find("Scene3DUI"));
        Assert.DoesNotContain("ERROR", _rig.LogText);
    }

    [Theory]
    [InlineData("scene3d", "scene3d", null)]
    [InlineData("nope", null, "[menu] no sample scene 'nope'; showing the menu")]
    [InlineData("", null, null)]
    public void TheScenePreference_OpensThatSceneStraightAway(string preference, string? open, string? logged)
    {
        // Has to be set before Start, so that the scripts find it when they run. An unknown name
        // falls back to the menu with a log line, an empty one does so silently.
        Prefs.SetString("SampleScene", preference);
        try
        {
            _rig.Start(RepoContent());
            _rig.Step();
            Assert.Equal(open, _rig.Eval<string>("return require('sample.menu').currentName()"));
            Assert.Equal(open is null, SceneObject.Find("SampleMenu") is not null); // found only while shown
            if (logged is not null) Assert.Contains(logged, _rig.LogText);
        }
        finally
        {
            // Preferences are not part of the rig, so the key is removed even after a failed
            // assertion; otherwise later tests would open a scene at start.
            Prefs.DeleteKey("SampleScene");
        }
    }

    [Fact]
    public void TheSceneTakesItsModelsFromThePool_AndGivesThemBackForTheNextOpen()
    {
        // The pool and sprite modules are added ahead of the script host, so they already exist
        // when main runs.
        _rig.Start(RepoContent(), typeof(AssetPoolModule), typeof(SpriteManager));
        _rig.Step();
        var pool = AssetPoolModule.assetPoolModule!;
        var sprites = (SpriteManager)IoCRepository.Instance.Get<ISpriteService>()!;
        _rig.Eval<bool>("return require('sample.menu').open('scene3d')");
        _rig.Step();
        long layout = _rig.Eval<long>("return #require('sample.scene3d').layout");
        // Equal lengths mean that each layout entry got its model placed.
        Assert.Equal(layout, _rig.Eval<long>("return #require('sample.scene3d').placed"));
        Assert.Equal((5, 4, 1), (pool.GetPool("Soldier")!.GetActiveCount, pool.GetPool("Tree")!.GetActiveCount, pool.GetPool("Tower")!.GetActiveCount));
        for (int i = 1; i <= 6; i++) Assert.Equal(1, sprites.SpriteRetain("Portrait" + i));
        Assert.NotNull(SceneObject.Find("Scene3DUI/Portraits/Portrait6")?.GetComponent<UIDynamicImage>());

        _rig.Eval<bool>("return require('sample.menu').back()");
        _rig.Step();
        // Closing the scene moves the five soldiers from active to free instead of destroying
        // them.
        Assert.Equal((0, 5), (pool.GetPool("Soldier")!.GetActiveCount, pool.GetPool("Soldier")!.GetFreeCount));
        // The retain count of each portrait must fall back from 1 to 0, or the sprite would stay
        // held after the scene is gone.
        for (int i = 1; i <= 6; i++) Assert.Equal(0, sprites.SpriteRetain("Portrait" + i));

        _rig.Eval<bool>("return require('sample.menu').open('scene3d')");
        _rig.Step();
        Assert.Equal(5, pool.GetPool("Soldier")!.totalCount); // the same five again, none made anew
        Assert.DoesNotContain("[scene3d] model", _rig.LogText);
        Assert.DoesNotContain("ERROR", _rig.LogText);
    }
}
