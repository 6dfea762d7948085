using System.Runtime.CompilerServices;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The scripts' clean-up over the real script host: the Lua runtime and the host collected, the engine's unload awaited.</summary>
[Collection("World")]
public sealed class LuaHelperCleanTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Payload
    {
        public readonly byte[] Bytes = new byte[1024];
    }

    // Not inlined, so the test's own stack keeps no reference to the object handed to Lua.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandToLua()
    {
        var payload = new Payload();
        _rig.Env.SetGlobal("held", payload);
        return new WeakReference(payload);
    }

    [Fact]
    public void An_object_only_a_dropped_script_value_held_is_collected_and_the_routine_finishes_once()
    {
        _rig.Script("main", "function main() end");
        _rig.Start();
        var weak = HandToLua();
        _rig.Env.DoString("held = nil; LuaHelper.CleanUnuseAssets()");
        bool done = false;
        for (int f = 0; f < 50 && !done; f++)
        {
            _rig.Step();
            done = _rig.LogText.Contains("CleanUnuseAssets: done, 0 unused texture(s) released");
        }
        Assert.True(done, _rig.LogText);
        Assert.False(weak.IsAlive);
        for (int f = 0; f < 3; f++) _rig.Step();
        Assert.Single(_rig.Log.Lines, l => l.Text.StartsWith("CleanUnuseAssets: done", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("CleanUnusedAssets"));
    }
}
