namespace Vendors;

public enum VendorLogLevel { Info, Warning, Error }

/// <summary>
/// Where the stand-ins' own log lines go. The host sets <see cref="Sink"/> to its log; without one the lines go to
/// standard error, so nothing is lost. Thread-safe: SDK callbacks log from their own threads.
/// </summary>
public static class VendorLog
{
    private static volatile Action<VendorLogLevel, string>? s_sink;

    public static Action<VendorLogLevel, string>? Sink
    {
        get => s_sink;
        set => s_sink = value;
    }

    public static void Info(string text) => Write(VendorLogLevel.Info, text);
    public static void Warning(string text) => Write(VendorLogLevel.Warning, text);
    public static void Error(string text) => Write(VendorLogLevel.Error, text);

    public static void Write(VendorLogLevel level, string text)
    {
        var sink = s_sink;
        if (sink is null)
        {
            Console.Error.WriteLine(text);
            return;
        }
        try { sink(level, text); }
        catch (Exception)
        {
            // A faulty sink must not take the SDK's callback threads down; there is nowhere else to report it.
        }
    }
}
