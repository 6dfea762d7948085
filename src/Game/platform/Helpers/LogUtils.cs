/*
 * Formats each message with its tag and passes it to the engine log at the matching level; the
 * overloads without a tag, or with an SDK error, go through the tagged ones.
 */
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>The helper package's logger: "##tag##message" to the engine log.</summary>
public static class LogUtils
{
    public const string DefaultTag = "Ostrel";

    public static string FormatMessage(string tag, string message) => "##" + tag + "##" + message;
    public static void Info(string message) => Info(DefaultTag, message);
    public static void Info(string tag, string message) => EngineLog.Info(FormatMessage(tag, message));
    public static void Warning(string tag, string message) => EngineLog.Warning(FormatMessage(tag, message));
    public static void Error(string tag, string message) => EngineLog.Error(FormatMessage(tag, message));
    /// <summary>
    /// A null error still logs the line, with nothing after the colon, because getErrorCode turns
    /// null into empty text.
    /// </summary>
    public static void Error(string tag, QernoError? error) => Error(tag, "error code:" + BaseHelper.getErrorCode(error));

    public static void Exception(string tag, string message, Exception e)
    {
        Error(tag, message);
        EngineLog.Exception(e);
    }
}
