using DevServer;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

/// <summary>
/// The version check's world: a fresh world without singletons, the engine's folders in a temp root, and the
/// local version service serving the root's "site" folder. The module is made by <see cref="StartModule"/>, so a
/// test can set up the service (or logging) first.
/// </summary>
internal sealed class ApplicationModuleRig : IDisposable
{
    private readonly string _root;

    public ApplicationModuleRig(string prefix)
    {
        _root = Directory.CreateTempSubdirectory(prefix).FullName;
        World.Reset();
        SingletonManager.Instance.DestorySingletons();
        App.PersistentDataPath = Path.Combine(_root, "data");
        App.PackagedPath = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(_root, "site"));
        Http = new HttpDevService(Path.Combine(_root, "site"));
        Http.Start();
    }

    public HttpDevService Http { get; }

    public ApplicationModule Module { get; private set; } = null!;

    /// <summary>Makes and starts the module the way a core's builder makes it: initialised and bound under its class.</summary>
    public ApplicationModule StartModule()
    {
        Module = (ApplicationModule)IoCRepository.Instance.Create(typeof(ApplicationModule), typeof(ApplicationModule));
        Module.Start();
        return Module;
    }

    /// <summary>Updates the module until the condition holds or the time is up; answers the condition.</summary>
    public bool StepUntil(Func<bool> done, int timeoutMs = 15_000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < end)
        {
            if (done()) return true;
            Module.Update(1f / 30f);
            Thread.Sleep(2);
        }
        return done();
    }

    public void Dispose()
    {
        Module?.Dispose();
        Http.Dispose();
        SingletonManager.Instance.DestorySingletons();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
