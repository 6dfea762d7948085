/*
 * Drives the pack functions from script text, so each check passes through the script binding, the
 * helper and the pack module. The constructor starts the core, merges two packs of one type with
 * English enabled, then registers the helper and creates the script runtime. Results are read back
 * through the script, from the database, or from the captured log when a call is refused.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Modules;

/// <summary>The script helper's pack switch over the real base core and its database.</summary>
[Collection("World")]
public sealed class LuaHelperResPackTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();
    private readonly EngineLogCapture _log = new();
    private readonly LuaRuntime _lua;

    public LuaHelperResPackTests()
    {
        _rig.StartCore();
        var config = new ApplicationConfig();
        config.resModuleList.AddRange(new[]
        {
            new ResModuleInfo { name = "localize-en", type = "localize", bUse = true, flag = 1 },
            new ResModuleInfo { name = "localize-jp", type = "localize", bUse = false, flag = 1 },
        });
        _rig.App.UseConfig(config);
        _rig.Packs.UpdateResPackInfo();
        LuaBinder.Register(typeof(LuaHelper));
        _lua = new LuaRuntime();
    }

    /// <summary>
    /// Releases in reverse order of creation: the script runtime and log capture go before the rig
    /// they were set up over.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _rig.Dispose();
    }

    private string Enabled() => _lua.Eval<string>("return LuaHelper.GetEnableResPackNameByType('localize')");

    [Fact]
    public void A_script_switches_the_language_pack_and_the_choice_is_stored()
    {
        Assert.Equal("localize-en", Enabled());
        Assert.True(_lua.Eval<bool>("return LuaHelper.ChangeResPackByName('localize-jp')"));
        Assert.Equal("localize-jp", Enabled());
        // Reads the database service rather than the module, so a switch made only in memory would
        // fail here.
        Assert.True(IoCRepository.Instance.Get<IDatabaseService>()!
            .FindAllData<ResModuleInfo>(ResPackModule.DB_RESPACK_COLLECTION).Single(p => p.name == "localize-jp").bUse);
        // A type without packs gives an empty string, not nil.
        Assert.Equal("", _lua.Eval<string>("return LuaHelper.GetEnableResPackNameByType('music')"));
    }

    /// <summary>
    /// A null error means the row checks no log text: an unknown name only has to return false,
    /// while nil and an empty name must also log the same message.
    /// </summary>
    [Theory]
    [InlineData("return LuaHelper.ChangeResPackByName('localize-xx')", null)]
    [InlineData("return LuaHelper.ChangeResPackByName(nil)", "ChangeResPackByName: no pack name")]
    [InlineData("return LuaHelper.ChangeResPackByName('')", "ChangeResPackByName: no pack name")]
    public void An_unknown_or_missing_pack_name_changes_nothing(string call, string? error)
    {
        Assert.False(_lua.Eval<bool>(call));
        Assert.Equal("localize-en", Enabled());
        if (error is not null) Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text == error);
    }

    [Fact]
    public void Without_the_pack_module_the_calls_say_so_and_answer_nothing()
    {
        // Stops the core but leaves the script runtime alive, so the calls still reach the helper
        // and find no module bound.
        _rig.Kill();
        Assert.False(_lua.Eval<bool>("return LuaHelper.ChangeResPackByName('localize-jp')"));
        Assert.Equal("", Enabled());
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text == "ChangeResPackByName: no resource-pack module is bound");
        // This message comes from the Enabled() call above, which logs as well as returning an
        // empty string.
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text == "GetEnableResPackNameByType: no resource-pack module is bound");
    }
}
