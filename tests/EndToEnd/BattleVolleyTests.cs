using System.Numerics;
using Duvenor.Runtime.Presentation;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The battle sample after the whole start-up road in a real window: the towers' volleys of skill bullets along
/// the curved paths of the shipped path asset, watched shot by shot, and a screenshot with shots in flight.
/// </summary>
[Collection("Window")]
public sealed class BattleVolleyTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly RoadHarness _road = new();

    public BattleVolleyTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    /// <summary>What one shot showed while it flew.</summary>
    private sealed class Shot
    {
        public Vector3 Start, Aim, Last;
        public float MaxY = float.MinValue, LastPer;
        public BattleBulletPath? Path;
    }

    private static T Lua<T>(string code) => ScriptLuaModule.LuaModule!.Env!.Eval<T>(code);

    [Fact]
    public void Each_shot_arcs_above_its_tower_comes_down_at_its_aim_and_logs_its_next_stage_once()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 2400);
        options.Scene = "battle";
        _road.Prepare(options);
        var opened = LogMark.Containing("[menu] sample scene 'battle' is open");
        var shots = new Dictionary<int, Shot>();
        long landed = 0;
        int bursts = 0;
        var flying = new List<Vector3>();

        float low = 0.3f, high = 0.6f;
        void Watch()
        {
            if (!_road.Logged(opened) || !SkillMgr.HasInstance) return;
            long fired = Lua<long>("return require('sample.battle.volleys').fired");
            landed = Lua<long>("return require('sample.battle.volleys').landed");
            bursts = Math.Max(bursts, EffectHelper.EffectCount);
            flying.Clear();
            for (int id = 1; id <= fired; id++)
            {
                if (SkillUtility.GetSkillEntity(id)?.SkillShow is not SkillBulletEffect b) continue;
                if (!shots.TryGetValue(id, out var s)) shots[id] = s = new Shot { Start = b.StartPos, Aim = b.TargetPos, Path = b.Path };
                s.MaxY = MathF.Max(s.MaxY, b.CurPos.Y);
                s.Last = b.CurPos;
                s.LastPer = b.MovedPer;
                if (b.MovedPer > low && b.MovedPer < high) flying.Add(b.CurPos);
            }
        }

        var seen = new List<(int X, int Y)>();
        // Shots from a third to over half of their way (a frame later a little further): high in the air, clear
        // of towers and troops.
        var loading = new LoadingScreenWatch();
        _road.Drive(() => landed >= 20 && flying.Count >= 3, afterFrame: () => { loading.AfterFrame(); Watch(); }, atEnd: () =>
        {
            // The last frame (the screenshot's) ran after the condition was seen: read the shots as it left them.
            (low, high) = (0.25f, 0.75f);
            Watch();
            var camera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera)!;
            foreach (var p in flying)
            {
                var s = camera.WorldToScreenPoint(p);
                seen.Add(((int)s.X, RoadHarness.Height - 1 - (int)s.Y));
            }
        });

        Assert.True(_road.Logged(opened), $"the battle scene did not open after {_road.Game!.FramesRun} frames:\n" + string.Join("\n", _road.Errors) + "\n" + string.Join("\n", _road.Lines.TakeLast(15)));
        Assert.True(landed >= 20, $"only {landed} shots landed");
        Assert.Empty(_road.Errors);

        // One next-stage line per landed shot, none twice.
        var lines = _road.Lines.Where(l => l.Contains("[battle] volley ", StringComparison.Ordinal)).ToList();
        var perShot = lines.Select(l => l.Split(" shot ")[1].Split(' ')[0]).GroupBy(id => id).ToList();
        Assert.All(perShot, g => Assert.Single(g));
        Assert.Equal(landed, lines.Count);
        // Each landing plays the pooled spark burst for a while: a volley's ten are up at once.
        Assert.True(bursts >= 5, $"at most {bursts} landing bursts were up at once");

        // Every shot watched to near its end rose well above its muzzle and came down by its aim on the ground.
        var ended = shots.Values.Where(s => s.LastPer >= 0.9f).ToList();
        Assert.True(ended.Count >= 10, $"only {ended.Count} shots were seen near their end");
        foreach (var s in ended)
        {
            Assert.True(s.MaxY > s.Start.Y + 1.5f, $"a shot from {s.Start} rose only to {s.MaxY}");
            Assert.True(s.Last.Y < s.MaxY - 2f, $"a shot near its end is still at height {s.Last.Y} (its top: {s.MaxY})");
            var flat = new Vector2(s.Last.X - s.Aim.X, s.Last.Z - s.Aim.Z);
            Assert.True(flat.Length() < 1.5f, $"a shot aimed at {s.Aim} ended near {s.Last}");
            // Where its path puts it at the end (y scaled by a third of the distance) is its aim on the ground.
            var end = s.Path!.MoveAt(s.Path.totalTime);
            float distance = Vector3.Distance(s.Aim, s.Start);
            var landing = s.Start + new Vector3(end.X, end.Y * distance / 3f, end.Z);
            Assert.True(Vector3.Distance(landing, s.Aim) < 0.05f, $"path {s.Path.uid} from {s.Start} lands at {landing}, not at {s.Aim}");
        }

        // The screenshot shows the glowing shots where they flew.
        var image = _road.LoadScreenshot();
        try
        {
            Assert.True(seen.Count >= 3, $"{seen.Count} shots in flight in the last frame");
            int found = seen.Count(p => BoltNear(image, p.X, p.Y));
            Assert.True(found >= seen.Count - 1, $"bolt colour at {found} of {seen.Count} shots in flight");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The bolt is unlit (1, 0.78, 0.15) with an orange tail: bright red, strong green, little blue.
    private static bool BoltNear(Image image, int cx, int cy)
    {
        for (int y = cy - 8; y <= cy + 8; y++)
            for (int x = cx - 8; x <= cx + 8; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 90 && c.B < 110 && c.R - c.B > 120) return true;
            }
        return false;
    }
}
