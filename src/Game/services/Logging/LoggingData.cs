using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// The copy of one log event that the UDP sink sends. Member names, order and types are those of the wire
/// record (see <see cref="LoggingDataWriter"/>).
/// </summary>
[Serializable]
public sealed class LoggingData
{
    private string? identity;
    private string? loggerName;
    private Level level;
    private string? message;
    private string? threadName;
    private LocationInfo? locationInfo;
    private string? userName;
    private string? exceptionString;
    private string? domain;
    private long timeStampTicks;
    private DateTime timeStamp;

    public LoggingData(string? identity, string? loggerName, Level level, string? message, string? threadName,
        LocationInfo? locationInfo, string? userName, string? exceptionString, string? domain, long timeStampTicks)
    {
        this.identity = identity;
        this.loggerName = loggerName;
        this.level = level;
        this.message = message;
        this.threadName = threadName;
        this.locationInfo = locationInfo;
        this.userName = userName;
        this.exceptionString = exceptionString;
        this.domain = domain;
        this.timeStampTicks = timeStampTicks;
        timeStamp = new DateTime(timeStampTicks);
    }

    public string? Identity => identity;
    public string? LoggerName => loggerName;
    public Level Level => level;
    public string? Message => message;
    public string? ThreadName => threadName;
    public DateTime TimeStamp => timeStamp;
    public LocationInfo? LocationInfo => locationInfo;
    public string? UserName => userName;
    public string? ExceptionString => exceptionString;
    public string? Domain => domain;
    internal long TimeStampTicks => timeStampTicks;

    /// <summary>Copy with other texts; the writer uses it to shorten a record that is too long.</summary>
    internal LoggingData With(string? identity, string? loggerName, string? message, string? threadName,
        LocationInfo? locationInfo, string? userName, string? exceptionString, string? domain) =>
        new(identity, loggerName, level, message, threadName, locationInfo, userName, exceptionString, domain, timeStampTicks);

    [OnSerializing]
    private void OnSerializing(StreamingContext context) => timeStampTicks = timeStamp.Ticks;

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context) => timeStamp = new DateTime(timeStampTicks);

    /// <summary>
    /// The library's numeric level on the record's scale: up to 30000 DEBUG, to 40000 INFO, to 60000 WARN,
    /// to 70000 ERROR, above FATAL. ALL and OFF never appear on the wire.
    /// </summary>
    public static Level MapLevel(int value) => value switch
    {
        <= 30000 => Level.DEBUG,
        <= 40000 => Level.INFO,
        <= 60000 => Level.WARN,
        <= 70000 => Level.ERROR,
        _ => Level.FATAL,
    };

    /// <summary>What the UDP sink asks the library to fix before copying (not the user account, nor properties).</summary>
    public const L4.FixFlags CopyFlags = L4.FixFlags.Message | L4.FixFlags.ThreadName | L4.FixFlags.LocationInfo
        | L4.FixFlags.Domain | L4.FixFlags.Identity | L4.FixFlags.Exception;

    /// <summary>The record of one library event; the user name carries the device name.</summary>
    public static LoggingData From(L4.LoggingEvent e)
    {
        e.Fix = CopyFlags;
        return new LoggingData(
            e.Identity,
            e.LoggerName,
            MapLevel(e.Level?.Value ?? 0),
            e.RenderedMessage,
            e.ThreadName,
            LocationInfo.From(e.LocationInformation),
            DeviceName.Value,
            e.GetExceptionString(),
            e.Domain,
            e.TimeStamp.Ticks);
    }
}

/// <summary>Where a log event was made, as sent on the wire.</summary>
[Serializable]
public sealed class LocationInfo
{
    private string? className;
    private string? fileName;
    private int lineNumber;
    private string? methodName;
    private string? fullInfo;
    private StackFrameItem[]? stackFrames;

    public LocationInfo(string? className, string? fileName, int lineNumber, string? methodName, string? fullInfo, StackFrameItem[]? stackFrames)
    {
        this.className = className;
        this.fileName = fileName;
        this.lineNumber = lineNumber;
        this.methodName = methodName;
        this.fullInfo = fullInfo;
        this.stackFrames = stackFrames;
    }

    public string? ClassName => className;
    public string? FileName => fileName;
    public int LineNumber => lineNumber;
    public string? MethodName => methodName;
    public string? FullInfo => fullInfo;
    public StackFrameItem[]? StackFrames => stackFrames;

    internal LocationInfo With(string? className, string? fileName, string? methodName, string? fullInfo, StackFrameItem[]? stackFrames) =>
        new(className, fileName, lineNumber, methodName, fullInfo, stackFrames);

    /// <summary>"Class.Method()" without a file, else "Class.Method(file:line)".</summary>
    public static string FullInfoOf(string? className, string? methodName, string? fileName, int line) =>
        string.IsNullOrEmpty(fileName)
            ? $"{className}.{methodName}()"
            : $"{className}.{methodName}({fileName}:{line.ToString(CultureInfo.InvariantCulture)})";

    /// <summary>A decimal line number, 0 when the text is not one.</summary>
    public static int ParseLine(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static LocationInfo? From(L4.LocationInfo? info)
    {
        if (info is null) return null;
        List<(string?, string?, string?, string?)>? frames = null;
        if (info.StackFrames is { } source)
        {
            frames = new List<(string?, string?, string?, string?)>(source.Length);
            foreach (var f in source)
                if (f is not null) frames.Add((f.ClassName, f.Method?.Name, f.FileName, f.LineNumber));
        }
        return Build(info.ClassName, info.FileName, info.LineNumber, info.MethodName, frames);
    }

    /// <summary>
    /// The record's location: line texts are parsed as decimals (0 when they are not); a frame without a method
    /// or with a line that is not a number is left out; no frames at all give an absent array.
    /// </summary>
    public static LocationInfo Build(string? className, string? fileName, string? lineText, string? methodName,
        IReadOnlyList<(string? className, string? methodName, string? fileName, string? lineText)>? frames)
    {
        int line = ParseLine(lineText);
        StackFrameItem[]? items = null;
        if (frames is not null)
        {
            var list = new List<StackFrameItem>(frames.Count);
            foreach (var (cls, method, file, text) in frames)
            {
                if (string.IsNullOrEmpty(method)) continue;
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fl)) continue;
                list.Add(new StackFrameItem(fl, file, cls, FullInfoOf(cls, method, file, fl), method));
            }
            items = list.ToArray();
        }
        return new LocationInfo(className, fileName, line, methodName, FullInfoOf(className, methodName, fileName, line), items);
    }
}

/// <summary>One stack frame of a <see cref="LocationInfo"/>.</summary>
[Serializable]
public sealed class StackFrameItem
{
    private int lineNumber;
    private string? fileName;
    private string? className;
    private string? fullInfo;
    private string? methodName;

    public StackFrameItem(int lineNumber, string? fileName, string? className, string? fullInfo, string? methodName)
    {
        this.lineNumber = lineNumber;
        this.fileName = fileName;
        this.className = className;
        this.fullInfo = fullInfo;
        this.methodName = methodName;
    }

    public int LineNumber => lineNumber;
    public string? FileName => fileName;
    public string? ClassName => className;
    public string? FullInfo => fullInfo;
    public string? MethodName => methodName;
}

/// <summary>
/// The device name a record carries: the first of machine name, device model, system description and processor
/// type that is not empty and not "unknown"; else "&lt;unknown&gt;". Worked out once.
/// </summary>
internal static class DeviceName
{
    public const string Unknown = "<unknown>";

    private static readonly Lazy<string> Lazy = new(Find);

    public static string Value => Lazy.Value;

    internal static string Pick(IEnumerable<Func<string?>> candidates)
    {
        try
        {
            foreach (var c in candidates)
            {
                var v = c();
                if (!string.IsNullOrWhiteSpace(v) && !v.Contains("unknown", StringComparison.OrdinalIgnoreCase)) return v.Trim();
            }
        }
        catch (Exception)
        {
            // Reading device facts must never stop a log line.
        }
        return Unknown;
    }

    private static string Find() => Pick(new Func<string?>[]
    {
        () => Environment.MachineName,
        DeviceModel,
        () => RuntimeInformation.OSDescription,
        () => RuntimeInformation.ProcessArchitecture.ToString(),
    });

    private static string? DeviceModel()
    {
        const string dmi = "/sys/devices/virtual/dmi/id/product_name";
        try { return OperatingSystem.IsLinux() && File.Exists(dmi) ? File.ReadAllText(dmi) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
