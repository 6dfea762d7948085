/*
 * Checks the three version strings that LuaHelper gives to scripts, combining the build version
 * with the saved resource version or, when none is saved, the initial one. Each test works on its
 * own temporary data folder, so saved preferences do not carry over.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The script helper's version texts, read from a real Lua runtime over the build parameters and the saved resource version.</summary>
[Collection("World")]
public sealed class LuaHelperVersionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "helper-versions-" + Guid.NewGuid().ToString("N"));
    private readonly LuaRuntime _lua;

    /// <summary>
    /// The order matters: old state is cleared, the data path is moved, and then the preferences
    /// are reloaded from the new folder. The parameters are registered before GameHelper loads
    /// them, and LuaHelper is bound before the runtime is created.
    /// </summary>
    public LuaHelperVersionTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        App.PersistentDataPath = Path.Combine(_root, "data");
        Prefs.Reload();
        BuiltinResources.Register(GameGenParamConfig.ResourceName, new OpenGameGenParamConfig { CSVersion = "2.3.0", InitResVersion = "2.0.1" });
        GameHelper.LoadGameGenParamConfig();
        LuaBinder.Register(typeof(LuaHelper));
        _lua = new LuaRuntime();
    }

    public void Dispose()
    {
        _lua.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        BuiltinResources.Clear();
        // A file still in use must not fail a test that has passed, so an I/O error leaves the
        // temporary folder behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Versions() => _lua.Eval<string>("""
        return LuaHelper.GetGameVersion() .. "|" .. LuaHelper.GetGameVersionForServer() .. "|" .. LuaHelper.GetGameAssetVersionForServer()
        """);

    /// <summary>
    /// With 2.0.7 saved, the resource part changes from 2.0.1 to 2.0.7 in all three texts. The
    /// debug setting touches the display text alone, where __Debug takes the place of the trailing
    /// space.
    /// </summary>
    [Theory]
    [InlineData(null, false, "App v2.3.0 Res v2.0.1 |2.3.0_2.0.1|2.0.1")]
    [InlineData("2.0.7", false, "App v2.3.0 Res v2.0.7 |2.3.0_2.0.7|2.0.7")]
    [InlineData("2.0.7", true, "App v2.3.0 Res v2.0.7__Debug|2.3.0_2.0.7|2.0.7")]
    public void The_texts_carry_the_build_version_and_the_saved_resource_version_else_the_initial_one(string? saved, bool debugModel, string expected)
    {
        // Null leaves the key unset, which is the case that selects the initial version.
        if (saved is not null) UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, saved);
        if (debugModel) UserDataManager.SetInt("ResUpdateModel", 1);
        Assert.Equal(expected, Versions());
    }
}
