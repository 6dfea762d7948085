/*
 * Listens to EngineLog.MessageLogged from construction until Dispose, which unsubscribes and puts
 * the earlier console setting back.
 */
using Engine;

namespace Game.Tests.Core;

/// <summary>Collects what is written to the engine log while it lives (and keeps the console quiet).</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly bool _wasWriting;
    private readonly List<(LogChannel Channel, string Text)> _lines = new();

    public EngineLogCapture()
    {
        _wasWriting = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLine;
    }

    public IReadOnlyList<(LogChannel Channel, string Text)> Lines
    {
        // Hands out a copy taken under the lock, so a caller can walk it while OnLine adds lines
        // from another thread.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public int Count(string text) => Lines.Count(l => l.Text == text);

    private void OnLine(LogChannel channel, string text)
    {
        lock (_lines) _lines.Add((channel, text));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLine;
        EngineLog.WriteToConsole = _wasWriting;
    }
}
