/*
 * Gives UpdatePlanner an in-memory picture of the device (installed records, packaged rows, and
 * names whose file changed on disk) and checks what it decides to download. Tests fill those
 * collections, build the planner through Planner(), then ask NeedsUpdate about one file or let
 * PlanPack add a whole pack to an UpdatePlan they own. In these cases a pack with flag 1 lands in
 * the plan's Now part and one with flag 0 in Play.
 */
using Duvenor.Runtime.Modules;

namespace Game.Tests.Modules;

/// <summary>The update planner alone: lists and records in, a plan out; nothing read from disk.</summary>
public sealed class UpdatePlannerTests
{
    private readonly Dictionary<string, AssetItemCacheData> _installed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetItemInfo> _packaged = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changedOnDisk = new(StringComparer.Ordinal);

    /// <summary>
    /// The disk check is a lookup in a set, so a test marks a file as changed by adding its name.
    /// </summary>
    private UpdatePlanner Planner() => new(_installed, _packaged, r => _changedOnDisk.Contains(r.name), null);

    private static AssetItemInfo Row(string name, string hash, int size = 10, int bZip = 0) =>
        new() { name = name, hash = hash, md5 = "m-" + name, size = size, bZip = bZip };

    /// <summary>
    /// The zips weigh 1000 and 500, far from the row sizes, so a plan's total shows whether a zip
    /// or its single files were counted.
    /// </summary>
    private static ResModuleInfo Pack(int flag, string? zip = null, string? zipUpdate = null) => new()
    {
        name = "pack",
        flag = flag,
        zipItem = zip is null ? null : Row(zip, "hz", 1000),
        zipUpdateItem = zipUpdate is null ? null : Row(zipUpdate, "hu", 500),
    };

    /// <summary>
    /// "Same" means the stored hash is h1, the one the test asks about; "Other" means h0.
    /// </summary>
    public enum Known { Nowhere, InstalledSame, InstalledOther, InstalledSameChangedOnDisk, PackagedSame, PackagedOther }

    [Theory]
    [InlineData(Known.Nowhere, true)]
    [InlineData(Known.InstalledSame, false)]
    [InlineData(Known.InstalledOther, true)]
    [InlineData(Known.InstalledSameChangedOnDisk, true)]
    [InlineData(Known.PackagedSame, false)]
    [InlineData(Known.PackagedOther, true)]
    public void A_listed_file_is_needed_unless_the_device_holds_it_unchanged(Known known, bool needed)
    {
        // Nowhere has no case: both records stay empty, which is its meaning.
        switch (known)
        {
            case Known.InstalledSame: _installed["a"] = new AssetItemCacheData { name = "a", hash = "h1" }; break;
            case Known.InstalledOther: _installed["a"] = new AssetItemCacheData { name = "a", hash = "h0" }; break;
            case Known.InstalledSameChangedOnDisk:
                _installed["a"] = new AssetItemCacheData { name = "a", hash = "h1" };
                _changedOnDisk.Add("a");
                break;
            case Known.PackagedSame: _packaged["a"] = Row("a", "h1"); break;
            case Known.PackagedOther: _packaged["a"] = Row("a", "h0"); break;
        }
        var planner = Planner();
        Assert.Equal(needed, planner.NeedsUpdate("a", "h1"));
        // An empty hash or a null name is never needed, whatever the device holds; this runs for
        // all the cases, Nowhere included.
        Assert.False(planner.NeedsUpdate("a", ""));
        Assert.False(planner.NeedsUpdate(null, "h1"));
    }

    [Fact]
    public void A_pack_whose_files_the_device_does_not_know_takes_its_whole_zip()
    {
        var plan = new UpdatePlan();
        Assert.True(Planner().PlanPack(Pack(flag: 1, zip: "pack.zip"), [Row("a", "h1"), Row("b", "h2")], plan));

        Assert.Equal(["pack.zip"], plan.Now.Keys);
        // The zip's own size counts, not the 20 of the two rows; the rows are only noted in InZip.
        Assert.Equal(1000, plan.NowSize);
        Assert.Equal(["a", "b"], plan.InZip.Keys.Order());
        Assert.Empty(plan.Play);
    }

    [Fact]
    public void Needed_files_are_planned_one_by_one_or_through_the_update_zip_and_each_size_counts_once()
    {
        _packaged["a"] = Row("a", "h1");           // known and unchanged: the whole zip is not taken
        _packaged["b"] = Row("b", "old");
        var plan = new UpdatePlan();
        // a is unchanged and drops out. b has bZip 0 and is fetched alone for 30. c and d have
        // bZip 1 and come through the update zip, which counts 500 instead of their own 40 + 50.
        var rows = new List<AssetItemInfo> { Row("a", "h1"), Row("b", "h2", 30), Row("c", "h3", 40, bZip: 1), Row("d", "h4", 50, bZip: 1) };

        Assert.True(Planner().PlanPack(Pack(flag: 0, zip: "pack.zip", zipUpdate: "pack-update.zip"), rows, plan));
        // The same list again (a second pack naming the same files) adds nothing.
        Assert.True(Planner().PlanPack(Pack(flag: 0, zip: "pack.zip", zipUpdate: "pack-update.zip"), rows, plan));

        Assert.Equal(["b", "pack-update.zip"], plan.Play.Keys.Order());
        // 530 after two identical calls; counting the second one as well would give 1060.
        Assert.Equal(30 + 500, plan.PlaySize);
        Assert.Equal(["c", "d"], plan.InZip.Keys.Order());
        Assert.Equal(["pack-update.zip"], plan.Zips);
        Assert.Empty(plan.Now);
    }

    [Theory]
    [InlineData("../outside.bundle", 10)]
    [InlineData("/abs.bundle", 10)]
    [InlineData("fine.bundle", -1)]
    public void A_list_naming_a_file_outside_the_resource_root_or_a_negative_size_is_refused_whole(string name, int size)
    {
        var plan = new UpdatePlan();
        // The valid row stands before the bad one, so the empty plan below shows that nothing of a
        // refused list is kept.
        Assert.False(Planner().PlanPack(Pack(flag: 1), [Row("good", "h1"), Row(name, "h2", size)], plan));
        Assert.Empty(plan.Now);
        Assert.Empty(plan.Play);
    }
}
