/*
 * Checks how the pack table decides which packs are enabled, and that memory and database agree on
 * it. Tests feed a configuration through Merge, change it through the module, then compare Table,
 * the module's view, with Stored, the database's view. Restart stops and starts the core on the
 * same rig, which separates what was saved from what was only in memory.
 */
using Duvenor.Runtime.Modules;

namespace Game.Tests.Modules;

/// <summary>The pack table over the real base core and its database.</summary>
[Collection("World")]
public sealed class ResPackModuleTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public ResPackModuleTests() => _rig.StartCore();

    public void Dispose() => _rig.Dispose();

    private static ResModuleInfo Pack(string name, string type, bool use, bool block = false) =>
        new() { name = name, type = type, bUse = use, bBlock = block, flag = 1 };

    /// <summary>
    /// Replaces the whole configuration, then merges it into the table; a second call therefore
    /// also tests packs that are missing from the new list.
    /// </summary>
    private void Merge(params ResModuleInfo[] packs)
    {
        var config = new ApplicationConfig();
        config.resModuleList.AddRange(packs);
        _rig.App.UseConfig(config);
        _rig.Packs.UpdateResPackInfo();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also fails if the table holds two packs of
    /// one name.
    /// </summary>
    private Dictionary<string, bool> Table() => _rig.Packs.GetAllResPackInfo().ToDictionary(p => p.name, p => p.bUse);

    private Dictionary<string, bool> Stored() =>
        Duvenor.Runtime.Modules.IoCRepository.Instance.Get<IDatabaseService>()!
            .FindAllData<ResModuleInfo>(ResPackModule.DB_RESPACK_COLLECTION).ToDictionary(p => p.name, p => p.bUse);

    private void Restart()
    {
        _rig.Kill();
        _rig.StartCore();
    }

    [Fact]
    public void One_pack_per_type_is_enabled_and_enabling_another_switches()
    {
        // Both language packs ask to be enabled; the first listed wins, so localize-jp comes out
        // false. The pack with an empty type competes with nobody.
        Merge(Pack("localize-en", "localize", true), Pack("localize-jp", "localize", true), Pack("base", "", true));
        Assert.Equal(new Dictionary<string, bool> { ["localize-en"] = true, ["localize-jp"] = false, ["base"] = true }, Table());
        Assert.Equal("localize-en", _rig.Packs.GetEnableResPackNameByType("localize"));

        Assert.True(_rig.Packs.EnableResPack("localize-jp"));
        Assert.Equal(new Dictionary<string, bool> { ["localize-en"] = false, ["localize-jp"] = true, ["base"] = true }, Stored());
        Assert.Equal("localize-jp", _rig.Packs.GetEnableResPackNameByType("localize"));

        // The choice outlives the application.
        Restart();
        Assert.Equal(new Dictionary<string, bool> { ["localize-en"] = false, ["localize-jp"] = true, ["base"] = true }, Table());
        // Disabling does not fall back to another pack of the type, so the lookup by type then
        // gives an empty string.
        _rig.Packs.DisableResPack("localize-jp");
        Assert.Equal("", _rig.Packs.GetEnableResPackNameByType("localize"));
        Assert.False(Stored()["localize-jp"]);
    }

    [Fact]
    public void Blocked_and_unknown_packs_are_never_enabled_and_untyped_packs_coexist()
    {
        Merge(Pack("localize-en", "localize", true), Pack("localize-xx", "localize", false, block: true), Pack("a", "", true), Pack("b", "", false));
        // The refusal must come before the switch: localize-en is still enabled afterwards,
        // although localize-xx has the same type.
        Assert.False(_rig.Packs.EnableResPack("localize-xx"));
        Assert.True(Table()["localize-en"]);
        Assert.False(_rig.Packs.EnableResPack("nope"));
        Assert.True(_rig.Packs.EnableResPack("b"));
        Assert.True(_rig.Packs.EnableResPack("a"));                 // already on: answers its state
        // Packs a and b are both enabled because an empty type is not treated as a shared one.
        // Sorting keeps the check independent of table order.
        Assert.Equal(new[] { "a", "b", "localize-en" }, _rig.Packs.GetEnableResPackInfo().Select(p => p.name).OrderBy(n => n));
    }

    [Fact]
    public void A_merge_keeps_the_stored_choice_updates_the_rest_and_drops_what_the_configuration_lost()
    {
        Merge(Pack("base", "", true), Pack("localize-en", "localize", true), Pack("localize-jp", "localize", false), Pack("old", "", true));
        Assert.True(_rig.Packs.EnableResPack("localize-jp"));

        // The new configuration says false for localize-jp and true for localize-en, yet the
        // stored choice keeps jp on and en off. Only the other data follows the configuration:
        // flag goes from 1 to 0, and "old", no longer listed, disappears, leaving three packs.
        var jp = Pack("localize-jp", "localize", false);
        jp.flag = 0;
        Merge(Pack("base", "", true), Pack("localize-en", "localize", true), jp);
        Assert.Equal(new Dictionary<string, bool> { ["base"] = true, ["localize-en"] = false, ["localize-jp"] = true }, Table());
        Assert.Equal(Table(), Stored());
        Assert.Equal(0, _rig.Packs.GetAllResPackInfo().Single(p => p.name == "localize-jp").flag);
        // The list is a copy: changing it does not change the table.
        _rig.Packs.GetAllResPackInfo().Clear();
        Assert.Equal(3, Table().Count);
    }

    [Fact]
    public void The_first_start_reads_the_packaged_configuration()
    {
        _rig.ContentA();
        _rig.Build("A", "A");
        // The constructor has already started the core, so a restart is needed for the newly built
        // content to be read.
        Restart();
        Assert.Equal(new Dictionary<string, bool> { ["base"] = true, ["localize-en"] = true, ["localize-jp"] = false }, Table());
        Assert.Equal(Table(), Stored());
    }
}
