/*
 * Exercises the local publisher against a throwaway content folder and state folder, checking how
 * version numbers, reuse, pruning and simultaneous calls behave. The test framework builds a new
 * instance for each test, so every test starts with an empty state folder and its first
 * publication is 1.0.1. Tests write content, publish, and then compare the returned record with
 * what is on disk. The shared collection keeps these tests from running in parallel with others
 * that touch the same global world.
 */
using BundleBuilder.Update;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Tools;

/// <summary>The local run's publishing: a new, higher resource version for every content change, built aside.</summary>
[Collection("World")]
public sealed class DevPublisherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("devpub-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string State => Path.Combine(_root, "state");

    public DevPublisherTests()
    {
        World.Reset();
        Put("lua/main.lua", "print('one')");
        Put("ui/main/main.txt", "A");
    }

    /// <summary>
    /// Bundles are unloaded before their directory is deleted. An IOException during the delete is
    /// swallowed, so a leftover temporary folder does not fail a test.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes below the bundles folder, creating directories as needed and overwriting an existing
    /// file, so a second call with the same path counts as an edit.
    /// </summary>
    private void Put(string rel, string text)
    {
        var path = Path.Combine(Content, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Reads the version from the published configuration on disk, so the tests can compare it with
    /// the version the publisher returned.
    /// </summary>
    private static string PublishedResVersion(DevPublisher.Publication p) =>
        System.Xml.Linq.XDocument.Load(Path.Combine(p.PublishDirectory, UpdateBuilder.ConfigFileName)).Root!.Element("resVer")!.Value;

    [Fact]
    public void Every_edit_publishes_a_higher_version_and_unchanged_content_publishes_nothing()
    {
        var first = DevPublisher.Publish(Content, State);
        Assert.Equal(("1.0.1", true), (first.Version, first.Built));
        Assert.Equal("1.0.1", PublishedResVersion(first));
        Assert.True(Directory.Exists(first.PackagedDirectory));

        var again = DevPublisher.Publish(Content, State);
        // With no edit in between, the second call hands back the first publication's directory
        // and reports that it built nothing.
        Assert.Equal((first.Directory, false), (again.Directory, again.Built));

        Put("lua/main.lua", "print('two')");
        var second = DevPublisher.Publish(Content, State);
        Assert.Equal(("1.0.2", true), (second.Version, second.Built));
        Assert.Equal("1.0.2", PublishedResVersion(second));
        Assert.True(VersionUtil.VersionCompare(PublishedResVersion(first), "1.0.2"), "the version check must see the edit as newer");
        // The run started a moment ago on the first publication still finds its files.
        Assert.True(File.Exists(Path.Combine(first.PublishDirectory, UpdateBuilder.ConfigFileName)));

        // A change back is a change too: it never returns to an old number a data folder already holds.
        Put("lua/main.lua", "print('one')");
        Assert.Equal("1.0.3", DevPublisher.Publish(Content, State).Version);
    }

    [Fact]
    public void Old_publications_are_pruned_but_the_recent_ones_stay()
    {
        for (int i = 0; i < 5; i++)
        {
            // Each pass writes different text, so five passes yield 1.0.1 to 1.0.5, of which the
            // last three remain.
            Put("lua/main.lua", "print(" + i + ")");
            DevPublisher.Publish(Content, State);
        }
        // Names starting with a dot are not publications and are left out. Sorting as text matches
        // version order only while the last number has one digit; 1.0.10 would sort before 1.0.2.
        var kept = Directory.GetDirectories(State).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "1.0.3", "1.0.4", "1.0.5" }, kept);
    }

    [Fact]
    public void Two_publishers_at_once_take_turns_and_agree_on_one_publication()
    {
        var results = new DevPublisher.Publication[2];
        // Each call writes only its own slot, and Parallel.For returns after both have finished,
        // so the results can be read without a lock.
        Parallel.For(0, 2, i => results[i] = DevPublisher.Publish(Content, State));
        Assert.Equal(results[0].Directory, results[1].Directory);
        // One call builds and the other must find that result; two builds, or none, would fail.
        Assert.Equal(1, results.Count(r => r.Built));
        Assert.Empty(Directory.GetDirectories(State, ".work-*"));
    }
}
