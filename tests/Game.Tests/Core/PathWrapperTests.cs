/*
 * Checks that a relative path resolves to the copy under the persistent folder when there is one,
 * and otherwise to the packaged copy, with forward slashes throughout. The constructor points the
 * static App paths at a temporary tree of its own, and Dispose resets the world and deletes the
 * tree.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

[Collection("World")]
public class PathWrapperTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h1-paths-" + Guid.NewGuid().ToString("N"));

    public PathWrapperTests()
    {
        World.Reset();
        Directory.CreateDirectory(Path.Combine(_root, "packaged", "config"));
        Directory.CreateDirectory(Path.Combine(_root, "persistent", "config"));
        App.PackagedPath = Path.Combine(_root, "packaged");
        App.PersistentDataPath = Path.Combine(_root, "persistent");
    }

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void TheUpdateCopyWinsOverThePackagedOne()
    {
        File.WriteAllText(Path.Combine(_root, "packaged", "config", "a.txt"), "p");
        var wrapper = new PathWrapper("config/a.txt");
        Assert.Equal(Path.Combine(_root, "packaged", "config", "a.txt").Replace('\\', '/'), wrapper.FilePath);
        Assert.Equal("file://" + wrapper.FilePath, wrapper.UrlPath);
        Assert.Equal(wrapper.FilePath, wrapper.ToString());

        // The wrapper already exists when this file is written, so the choice must be made when
        // the path is read.
        File.WriteAllText(Path.Combine(_root, "persistent", "config", "a.txt"), "u");
        string asText = wrapper;
        Assert.Equal(Path.Combine(_root, "persistent", "config", "a.txt").Replace('\\', '/'), asText);
        Assert.DoesNotContain('\\', asText);
    }
}
