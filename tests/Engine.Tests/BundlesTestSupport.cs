using System.Numerics;

namespace Engine.Tests;

/// <summary>Temp folders and an engine-log capture for the bundle tests.</summary>
internal sealed class BundleScratch : IDisposable
{
    private readonly List<(LogChannel channel, string text)> _lines = new();
    private static readonly AsyncLocal<object?> Owner = new();
    private readonly Action<LogChannel, string> _hook;

    public BundleScratch()
    {
        Dir = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Only lines raised in this test's own flow (its thread and the tasks it starts) are kept, so tests of
        // other classes that log in parallel do not leak in.
        Owner.Value = this;
        _hook = (c, t) =>
        {
            if (!ReferenceEquals(Owner.Value, this)) return;
            lock (_lines) _lines.Add((c, t));
        };
        EngineLog.MessageLogged += _hook;
        World.Reset();
    }

    public string Dir { get; }

    public string PathOf(string name) => System.IO.Path.Combine(Dir, name);

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.channel == LogChannel.Error).Select(l => l.text).ToList(); }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _hook;
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A component with fields of the kinds templates set.</summary>
public sealed class TemplateProbe : Component
{
    public float Speed;
    public Vector3 Axis;
    public string? Label { get; set; }
    public LogChannel Channel;
    public int CreateCalls;

    protected internal override void OnCreate() => CreateCalls++;
}
