using System.Text;

namespace Vendors.Snet;

/// <summary>Writes library log lines to the registered log callback; silent without one.</summary>
internal static class SnetLog
{
    private static volatile SnetLogCallback? _callback;

    public static void Register(SnetLogCallback? callback) => _callback = callback;

    public static bool Enabled => _callback is not null;

    public static unsafe void Write(int level, string text)
    {
        var cb = _callback;
        if (cb is null || string.IsNullOrEmpty(text)) return;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? heap = null;
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : (heap = new byte[max]);
        int n = Encoding.UTF8.GetBytes(text, bytes);
        try
        {
            fixed (byte* p = bytes) cb(level, (nint)p, n);
        }
        catch (Exception)
        {
            // A faulty log sink must not take the socket threads down; there is nowhere else to report it.
        }
    }

    public static void Error(string text) => Write(SnetLogLevel.Error, text);
    public static void Warning(string text) => Write(SnetLogLevel.Warning, text);
    public static void Info(string text) => Write(SnetLogLevel.Info, text);
    public static void Debug(string text) => Write(SnetLogLevel.Debug, text);
}
