using Duvenor.Runtime.Services;
using log4net.Appender;
using log4net.Config;

namespace Game.Tests.Download;

/// <summary>
/// Turns logging on with an in-memory sink for the length of a test (process-wide: use it only in the
/// "World" collection). Loggers are fetched when the download objects are made, so make them afterwards.
/// </summary>
public sealed class DownloadLogCapture : IDisposable
{
    private readonly MemoryAppender _sink = new();

    public DownloadLogCapture()
    {
        LogManager.Init();
        BasicConfigurator.Configure(LogManager.Repository, _sink);
    }

    /// <summary>Level and text of every line logged so far, oldest first.</summary>
    public IReadOnlyList<(string level, string text)> Lines =>
        _sink.GetEvents().Select(e => (e.Level?.Name ?? "", e.RenderedMessage ?? "")).ToList();

    public bool Has(string level, string text) => Lines.Contains((level, text));

    public void Dispose() => LogManager.Destroy();
}
