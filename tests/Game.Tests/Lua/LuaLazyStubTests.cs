/*
 * Checks that a stub added with LuaStubs.AddLazy runs its builder on the first call, then swaps
 * the result into its own slot. The tests call the delegates straight from C# and compare what
 * StubAt returns before and after. The stub table is static and other tests use it too, so slots
 * taken here are handed back through Remove.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

/// <summary>Member stubs are built on their first call and then take their own slot.</summary>
public sealed class LuaLazyStubTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Pushes nothing onto the Lua stack; the returned number only tells the C# caller which
    /// delegate ran.
    /// </summary>
    private static LuaCFunction Answer(int n) => (L, rt) => n;

    [Fact]
    public void TheFirstCallBuildsTheStubOnceAndItReplacesItself()
    {
        int builds = 0;
        int id = LuaStubs.AddLazy(() => { builds++; return Answer(3); }, "lazy.once");
        try
        {
            var lazy = LuaStubs.StubAt(id)!;
            Assert.Equal(0, builds);
            Assert.Equal(3, lazy(_lua.Lua.Handle, _lua));
            var built = LuaStubs.StubAt(id)!;
            Assert.NotSame(lazy, built);
            Assert.Equal(3, built(_lua.Lua.Handle, _lua));
            Assert.Equal(1, builds);
        }
        finally { LuaStubs.Remove(id); }
    }

    [Fact]
    public void AFailedBuildIsTriedAgainOnTheNextCall()
    {
        int builds = 0;
        int id = LuaStubs.AddLazy(() => ++builds == 1 ? throw new InvalidOperationException("not yet") : Answer(5), "lazy.retry");
        try
        {
            var lazy = LuaStubs.StubAt(id)!;
            Assert.Throws<InvalidOperationException>(() => lazy(_lua.Lua.Handle, _lua));
            // The throwing build leaves the lazy delegate in its slot, so the next call builds
            // again: builds goes to 2 and the answer is 5.
            Assert.Same(lazy, LuaStubs.StubAt(id));
            Assert.Equal(5, lazy(_lua.Lua.Handle, _lua));
            Assert.Equal(2, builds);
        }
        finally { LuaStubs.Remove(id); }
    }

    [Fact]
    public void ALazyStubReleasedBeforeItsFirstCallLeavesTheReusedSlotAlone()
    {
        var one = Answer(1);
        int id = LuaStubs.AddLazy(() => one, "lazy.released");
        var lazy = LuaStubs.StubAt(id)!;
        LuaStubs.Remove(id);
        var other = Answer(2);
        int reused = LuaStubs.Add(other, "other");
        try
        {
            // The old delegate still builds and answers 1 although its slot was given up.
            Assert.Equal(1, lazy(_lua.Lua.Handle, _lua));
            // Another test may have taken the freed slot first; either way the late build must not land there.
            Assert.NotSame(one, LuaStubs.StubAt(id));
            if (reused == id) Assert.Same(other, LuaStubs.StubAt(id));
        }
        finally { LuaStubs.Remove(reused); }
    }
}
