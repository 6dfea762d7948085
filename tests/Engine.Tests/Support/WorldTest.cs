/*
 * Puts the engine's static state into a known condition before a test and cleans up after it.
 * xUnit makes a new instance for each test, so the constructor and Dispose enclose a single test.
 * Derived classes step Driver and then read the captured log by channel.
 */
using Engine;

namespace Engine.Tests.Support;

/// <summary>
/// Base of tests that use the engine's process-wide state: a fresh world, a manual clock, the three
/// application folders in a temporary folder, and the engine log captured instead of printed.
/// </summary>
public abstract class WorldTest : IDisposable
{
    /// <summary>
    /// Handlers run on the thread that logs, so the list is locked for each add and each read.
    /// </summary>
    private readonly List<(LogChannel channel, string text)> _logged = new();

    protected readonly string Dir;
    protected readonly FrameDriver Driver = new();

    protected WorldTest()
    {
        World.Reset();
        EngineTime.ManualClock = true;
        Dir = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        App.PersistentDataPath = Path.Combine(Dir, "persistent");
        App.PackagedPath = Path.Combine(Dir, "packaged");
        App.TemporaryCachePath = Path.Combine(Dir, "cache");
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLogged;
    }

    private void OnLogged(LogChannel channel, string text)
    {
        lock (_logged) _logged.Add((channel, text));
    }

    /// <summary>
    /// Builds a new list on each read. A result held in a variable does not grow, so read the
    /// property again after further frames.
    /// </summary>
    protected IReadOnlyList<string> Errors
    {
        get
        {
            lock (_logged)
            {
                var list = new List<string>();
                foreach (var (c, t) in _logged) if (c == LogChannel.Error) list.Add(t);
                return list;
            }
        }
    }

    protected IReadOnlyList<string> Infos
    {
        get
        {
            lock (_logged)
            {
                var list = new List<string>();
                foreach (var (c, t) in _logged) if (c == LogChannel.Info) list.Add(t);
                return list;
            }
        }
    }

    protected IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_logged)
            {
                var list = new List<string>();
                foreach (var (c, t) in _logged) if (c == LogChannel.Warning) list.Add(t);
                return list;
            }
        }
    }

    /// <summary>
    /// An override should do its own cleanup first and then call this. The world is reset while the
    /// log is still captured, so messages from teardown do not reach the console.
    /// </summary>
    public virtual void Dispose()
    {
        World.Reset();
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.WriteToConsole = true;
        // Deleting the folder is best effort: a file in use or a denied access leaves it behind
        // without failing the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
