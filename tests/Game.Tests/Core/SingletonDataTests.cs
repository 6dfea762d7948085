/*
 * Exercises reference-counted data and context holders. Counters and call lists in small test
 * doubles record what the library calls, and the tests compare them after each step. CountedData
 * has one shared instance, so its test measures changes from a baseline, not absolute counts.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public sealed class CountedData : TDataSingleton<CountedData>
{
    public int Loads;
    public int Unloads;

    /// <summary>
    /// Instance has to build the object although no public constructor exists.
    /// </summary>
    private CountedData() { }

    protected override void OnLoad() => Loads++;
    protected override void OnUnLoad() => Unloads++;
}

public sealed class PlainData : IData
{
    public int References;
    public int Releases;
    public void Reference() => References++;
    public void UnReference() => Releases++;
}

public sealed class ContextTarget : IContext<object>
{
    public readonly List<string> Calls = new();
    public void SetContext(object context) => Calls.Add("set:" + context);
    public void RemoveContext(object context) => Calls.Add("remove:" + context);
}

public class SingletonDataTests
{
    [Fact]
    public void DataSingletonLoadsWhileReferenced()
    {
        var data = CountedData.Instance;
        Assert.Same(data, CountedData.Instance);
        // Disposing first gives a known unloaded start; the counts read next are the baseline for
        // the later checks.
        data.Dispose();
        int loads = data.Loads, unloads = data.Unloads;

        data.Reference();
        data.Reference();
        Assert.True(data.IsLoaded);
        Assert.Equal(loads + 1, data.Loads);
        data.UnReference();
        Assert.True(data.IsLoaded);
        data.UnReference();
        Assert.False(data.IsLoaded);
        Assert.Equal(unloads + 1, data.Unloads);
        Assert.Equal(0, data.ReferenceCount);

        // One release too many takes the count to -1 but does not unload a second time.
        data.UnReference();
        Assert.Equal(-1, data.ReferenceCount);
        Assert.Equal(unloads + 1, data.Unloads);

        // Dispose must reset the count from -1 to 0; otherwise the next Reference would reach 0,
        // not 1, and the data would not load.
        data.Dispose();
        data.Reference();
        Assert.Equal(loads + 2, data.Loads);
        data.Dispose();
    }

    [Fact]
    public void CollectionReferencesEachAddAndReleasesEachOnDispose()
    {
        var d = new PlainData();
        var collection = new DataCollection();
        collection.AddData(d);
        // The same object added twice counts as two entries, so it is referenced twice and
        // released twice.
        collection.AddData(d);
        Assert.Equal(2, d.References);
        Assert.Equal(2, collection.Count);
        collection.Dispose();
        Assert.Equal(2, d.Releases);
        Assert.Equal(0, collection.Count);
    }

    [Fact]
    public void ContextTellsItsTargetOfEachChange()
    {
        var target = new ContextTarget();
        var ctx = new TContext<object>(target, filter: false);
        var a = "A";
        ctx.Context = a;
        // Without the filter, assigning the same value again still removes and sets it. Assigning
        // null afterwards removes it and sets nothing.
        ctx.Context = a;
        ctx.Context = null;
        Assert.Equal(new[] { "set:A", "remove:A", "set:A", "remove:A" }, target.Calls);

        // With the filter, the second equal assignment is skipped, leaving a single "set:A".
        var filtered = new TContext<object>(target, filter: true);
        target.Calls.Clear();
        filtered.Context = a;
        filtered.Context = a;
        Assert.Equal(new[] { "set:A" }, target.Calls);
        Assert.Same(a, filtered.Context);
    }
}
