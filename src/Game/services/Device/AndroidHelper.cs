using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>One parsed stack frame.</summary>
public readonly record struct StackFrameInfo(string ClassName, string MethodName, string FileName, string LineNumber);

/// <summary>
/// The static bridge to the game's own Android Java side: activity, plugin objects, native library loading and
/// crash reporting. Set up once, at first use. On the desktop the bridge finds no Java class, so the objects stay
/// absent and every call does nothing.
/// </summary>
public static class AndroidHelper
{
    private const string SystemClassName = "java.lang.System";
    private const string CrashReporterClass = "com/crashlytics/android/Crashlytics";

    private const string FrameWithoutFile = @"(?<class>[^\s]+)\.(?<method>[^\s\.]+)" + @"\s?\(.*\)";
    private const string FrameWithFile = FrameWithoutFile + @" .*[/|\\](?<file>.+):(?<line>\d+)";

    private static readonly Regex FramePattern = new(FrameWithoutFile, RegexOptions.Compiled);
    private static readonly Regex FrameFilePattern = new(FrameWithFile, RegexOptions.Compiled);

    private static IAndroidBridge _bridge = new DesktopAndroidBridge();
    private static bool _setUp;
    private static Exception? _setUpFailure;
    private static IJavaClass? _javaSystem;
    private static IJavaObject? _activity, _plugin, _sdkPlugin;

    /// <summary>The game's own Java package root (above "moba" and "sdktool"); a deployment setting.</summary>
    public static string JavaPackageRoot { get; set; } = App.Identifier;

    /// <summary>The bridge used at set-up. Setting it (before first use, or in tests) starts over.</summary>
    public static IAndroidBridge Bridge
    {
        get => _bridge;
        set
        {
            _bridge = value ?? new DesktopAndroidBridge();
            _setUp = false;
            _setUpFailure = null;
            _javaSystem = null;
            _activity = _plugin = _sdkPlugin = null;
        }
    }

    private static void EnsureSetUp()
    {
        if (_setUp)
        {
            if (_setUpFailure is not null) throw new InvalidOperationException("The Android bridge could not be set up: " + _setUpFailure.Message, _setUpFailure);
            return;
        }
        _setUp = true;
        try
        {
            SetUp();
        }
        catch (Exception e)
        {
            _setUpFailure = e;
            throw;
        }
    }

    // Each step needs the one before it; a class that does not exist ends the set-up quietly.
    private static void SetUp()
    {
        var bridge = _bridge;
        _javaSystem = bridge.FindClass(SystemClassName);
        var activityClass = bridge.FindClass(JavaPackageRoot + ".moba.GameActivity");
        if (activityClass is null) return;
        _activity = activityClass.GetStatic("currentActivity") as IJavaObject;
        var pluginClass = bridge.FindClass(JavaPackageRoot + ".moba.EnginePlugin");
        if (pluginClass is null) return;
        _plugin = pluginClass.CallStatic("instance", null) as IJavaObject;
        var sdkClass = bridge.FindClass(JavaPackageRoot + ".sdktool.SDKPlugin");
        if (sdkClass is null) return;
        _sdkPlugin = sdkClass.CallStatic("getInstance", null) as IJavaObject;
        var sdk = _sdkPlugin;
        var activity = _activity;
        if (sdk is not null && activity is not null)
            bridge.RunOnUiThread(activity, () => sdk.Call("init", null, activity));
    }

    public static IJavaObject? GetActivity()
    {
        EnsureSetUp();
        return _activity;
    }

    public static IJavaObject? GetPlugin()
    {
        EnsureSetUp();
        return _plugin;
    }

    public static IJavaObject? GetSDKPlugin()
    {
        EnsureSetUp();
        return _sdkPlugin;
    }

    /// <summary>Loads a native library through Java's "System.load"; without that class (the desktop) nothing happens.</summary>
    public static void LoadSo(string path)
    {
        EnsureSetUp();
        if (_javaSystem is null) return;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Load so:{0}", path));
        _javaSystem.CallStatic("load", null, path);
    }

    /// <summary>The activity's private "libs" folder, or the empty text.</summary>
    public static string GetSODir()
    {
        EnsureSetUp();
        if (_activity?.Call("getDir", null, "libs", 0) is not IJavaObject dir) return string.Empty;
        return dir.Call("getAbsolutePath", null) as string ?? string.Empty;
    }

    /// <summary>Reports a failure to the crash reporter on the Java side.</summary>
    public static void RecordException(string name, string reason, string stackTraceString)
    {
        EnsureSetUp();
        var bridge = _bridge;
        var reporter = bridge.FindClass(CrashReporterClass);
        if (reporter is null) return;
        var exception = bridge.NewObject("java/lang/Exception", "(Ljava/lang/String;)V", name + " : " + reason);
        if (exception is null) return;
        var frames = ParseStackTraceString(stackTraceString);
        var elements = new List<IJavaObject>(frames.Count);
        foreach (var f in frames)
        {
            int line = int.TryParse(f.LineNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            var element = bridge.NewObject("java/lang/StackTraceElement", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;I)V",
                f.ClassName, f.MethodName, f.FileName, line);
            if (element is not null) elements.Add(element);
        }
        var array = bridge.NewArray("java/lang/StackTraceElement", elements.ToArray());
        exception.Call("setStackTrace", "([Ljava/lang/StackTraceElement;)V", array);
        reporter.CallStatic("logException", "(Ljava/lang/Throwable;)V", exception);
    }

    /// <summary>
    /// The frames of a stack-trace text, one per line. The first line decides the pattern (with file and line
    /// information, or without); when it matches neither exactly once there are no frames.
    /// </summary>
    public static List<StackFrameInfo> ParseStackTraceString(string? stackTraceString)
    {
        var frames = new List<StackFrameInfo>();
        if (string.IsNullOrEmpty(stackTraceString)) return frames;
        var lines = stackTraceString.Split(Environment.NewLine);
        Regex? pattern = null;
        if (FrameFilePattern.Matches(lines[0]).Count == 1) pattern = FrameFilePattern;
        else if (FramePattern.Matches(lines[0]).Count == 1) pattern = FramePattern;
        if (pattern is null) return frames;
        foreach (var line in lines)
        {
            var frame = ParseFrameString(pattern, line);
            if (frame is not null) frames.Add(frame.Value);
        }
        return frames;
    }

    public static StackFrameInfo? ParseFrameString(Regex regex, string frameString)
    {
        if (regex is null || string.IsNullOrEmpty(frameString)) return null;
        var m = regex.Match(frameString);
        if (!m.Success) return null;
        var cls = m.Groups["class"];
        var method = m.Groups["method"];
        if (!cls.Success || !method.Success || cls.Value.Length == 0 || method.Value.Length == 0) return null;
        var fileGroup = m.Groups["file"];
        var lineGroup = m.Groups["line"];
        var file = fileGroup.Success ? fileGroup.Value : cls.Value;
        var line = lineGroup.Success ? lineGroup.Value : "0";
        if (file == "<filename unknown>")
        {
            file = cls.Value;
            line = "0";
        }
        return new StackFrameInfo(cls.Value, method.Value, file, line);
    }
}
