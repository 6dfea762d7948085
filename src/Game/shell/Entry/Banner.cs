using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Start-up milestones go straight to the engine log, framed so they stand out before logging is up.</summary>
public static class Banner
{
    private static readonly string Front = new('>', 40);
    private static readonly string Back = new('<', 29);

    public static string Format(string text) => Front + text + Back;

    public static void Write(string text) => EngineLog.Info(Format(text));
}
