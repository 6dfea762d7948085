using System.Runtime.CompilerServices;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>GPU copies of textures nothing references are released by an unload at a frame's end, in a real window.</summary>
[Collection("Window")]
public sealed class UnusedAssetsWindowTests : WorldTest
{
    private readonly DisplayFixture _display;

    public UnusedAssetsWindowTests(DisplayFixture display) => _display = display;

    private static Texture2D Solid(string name) => new(name, 4, 4, Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray());

    // Not inlined, so no reference to the texture stays on the test's own stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadAndDrop(string name)
    {
        var dropped = Solid(name);
        Assert.True(dropped.TryGetGpuTexture(out var gpu));
        Assert.NotEqual(0u, gpu.Id);
    }

    [Fact]
    public void Only_the_textures_nothing_references_are_released_and_only_once()
    {
        _display.RequireDisplay();
        using var window = new GameWindow(64, 64, "unused assets test");
        window.Open();
        int before = UnusedAssets.TrackedCount;
        var kept = Solid("Kept");
        Assert.True(kept.TryGetGpuTexture(out _));
        var destroyed = Solid("Destroyed");
        Assert.True(destroyed.TryGetGpuTexture(out _));
        UploadAndDrop("Dropped1");
        UploadAndDrop("Dropped2");
        Assert.Equal(before + 4, UnusedAssets.TrackedCount);
        EngineObject.DestroyImmediate(destroyed);   // released its copy itself
        Assert.Equal(before + 3, UnusedAssets.TrackedCount);

        var op = UnusedAssets.UnloadAsync();
        Assert.False(op.IsDone);
        window.RunFrame(Driver);
        Assert.True(op.IsDone);
        Assert.Equal(2, op.FreedCount);
        Assert.Equal(before + 1, UnusedAssets.TrackedCount);
        Assert.True(kept.IsUploaded);
        Assert.True(kept.TryGetGpuTexture(out var still));
        Assert.NotEqual(0u, still.Id);

        // Nothing is left to free a second time.
        var again = UnusedAssets.UnloadAsync();
        window.RunFrame(Driver);
        Assert.True(again.IsDone);
        Assert.Equal(0, again.FreedCount);
        GC.KeepAlive(kept);
    }
}
