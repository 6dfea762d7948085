/*
 * Checks what Device answers on a desktop, how it forwards to an IDevice placed in mDevice, and
 * how AndroidHelper parses stack traces and reaches Java through its replaceable Bridge.
 * CountingDevice records forwarded calls; FakeJava, FakeClass and FakeObject write to one shared
 * Journal, so the tests can check order as well as content. The Device singleton, the bridge and
 * the package root belong to the whole process, so the class runs in the World collection, clears
 * the singletons around each test and puts a desktop bridge back afterwards.
 */
using System.Runtime.InteropServices;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// Runs before each test case, so Device.Instance starts without an mDevice left over from
    /// another test.
    /// </summary>
    public DeviceTests() => SingletonManager.Instance.DestorySingletons();

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        // A fake bridge or a remembered set-up failure must not reach the next test; the tests
        // count on an assignment to Bridge starting the set-up afresh.
        AndroidHelper.Bridge = new DesktopAndroidBridge();
    }

    /// <summary>
    /// Matching looks for known parts of the name and respects case: "Oracle virtual machine"
    /// counts as an emulator, "Virtual Machine" does not. Null and empty names answer false without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("Oracle virtual machine", true)]
    [InlineData("iToolsAVM 2", true)]
    [InlineData("ASUS B85M-G", true)]
    [InlineData("Android SDK Emulator", true)]
    [InlineData("android emulator", false)]
    [InlineData("Virtual Machine", false)]
    [InlineData("Pixel 7", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Emulators_are_told_by_their_model_name_with_case(string? model, bool emulator) =>
        Assert.Equal(emulator, Device.SimulatorMachine(model));

    [Fact]
    public void Facts_come_from_this_machine()
    {
        var d = Device.Instance;
        Assert.Equal(Environment.ProcessorCount, d.GetNumCpuCores());
        Assert.Equal(RuntimeInformation.OSDescription, d.GetOperatingSystem());
        Assert.False(string.IsNullOrWhiteSpace(d.GetDeviceName()));
        Assert.False(string.IsNullOrWhiteSpace(d.GetGpuName()));
        Assert.True(d.GetGpuTotalMemSize() >= 0);
        var id = d.GetDeviceUniqueIdentifier();
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, MachineFacts.DeviceUniqueIdentifier);
        // Compared with the rule itself, not with false, so that the test also passes on a virtual
        // machine.
        Assert.Equal(Device.SimulatorMachine(d.GetDeviceName()), d.IsSimulatorMachine());
        Assert.Equal(10000, d.GetDeviceScore());
        Assert.True(d.SupportHD() && d.HighEndGPU());
        // The clock speed is only checked where this Linux file exists; on other systems the test
        // claims nothing about it.
        if (File.Exists("/proc/cpuinfo")) Assert.True(new StandaloneDevice().GetCpuCurFreq() > 0);
    }

    [Fact]
    public void Without_an_implementation_every_platform_question_answers_its_default()
    {
        var d = Device.Instance;
        Assert.Null(d.mDevice);
        Assert.Equal(DeviceDefine.DeviceType.UnKnow, d.DeviceType());
        Assert.Equal(0, d.GetRomTotalMemSize());
        Assert.Equal(0, d.GetSDCardCurrentSize());
        Assert.Equal(string.Empty, d.GetUri());
        Assert.False(d.CopyTextToClipboard("x"));
        // Even without an implementation this answer is not a fixed default: it follows the
        // emulator check on the model name.
        Assert.Equal(d.IsSimulatorMachine(), d.SupportVTF());
        // These two return nothing, so the test is simply that they do not throw while mDevice is
        // null.
        d.Vibrate(100);
        d.InstallPackage("p");
        Assert.True(d.ScreenState.Value);
        Assert.False(d.HeadsetPlugState.Value);
    }

    /// <summary>
    /// Gives distinctive answers, such as 7, 3 and "clip", so that a question forwarded to the
    /// wrong method shows up. Only the methods whose forwarding or order is checked write to Calls;
    /// answers that need no special value come from a real StandaloneDevice.
    /// </summary>
    private sealed class CountingDevice : IDevice
    {
        private readonly StandaloneDevice _inner = new();
        public readonly List<string> Calls = new();
        public bool Disposed;
        public bool Init() => true;
        public void Dispose() => Disposed = true;
        public DeviceDefine.DeviceType DeviceType() => _inner.DeviceType();
        public bool SupportVTF() => false;
        public void Vibrate(long time) => Calls.Add("Vibrate " + time);
        public int GetCpuCurFreq() => 1;
        public int GetRAMTotalSize() { Calls.Add("RAMTotal"); return 7; }
        public int GetRAMAvailableSize() { Calls.Add("RAMAvail"); return 3; }
        public int GetROMTotalSize() => _inner.GetROMTotalSize();
        public int GetROMCurrentSize() => _inner.GetROMCurrentSize();
        public int GetSDCardTotalSize() => _inner.GetSDCardTotalSize();
        public int GetSDCardCurrentSize() => _inner.GetSDCardCurrentSize();
        public string GetPackagePath() => "pkg";
        public void InstallPackage(string package) => Calls.Add("Install " + package);
        public string GetUniqueName() => "u";
        public DeviceDefine.DeviceLocation GetLocation() => new() { Latitude = 1.5, Longitude = -2 };
        public int GetLocationStatus() => 2;
        public bool StartLocationService() => true;
        public bool StopLocationService() => true;
        public string GetDeviceUA() => "ua";
        public bool CopyTextToClipboard(string text) => true;
        public string GetTextFromClipboard() => "clip";
        public string GetUri() => "uri";
        public void ClearUri() => Calls.Add("ClearUri");
        public bool RequestReview() => true;
    }

    [Fact]
    public void An_implementation_gets_the_forwarded_questions_and_is_disposed_with_the_facade()
    {
        var impl = new CountingDevice();
        var d = Device.Instance;
        d.mDevice = impl;
        // Zero and negative durations are dropped by the facade, so the list of calls below begins
        // with "Vibrate 30".
        d.Vibrate(0);
        d.Vibrate(-5);
        d.Vibrate(30);
        Assert.Equal(7, d.GetRomTotalMemSize());
        Assert.Equal(3, d.GetRomAvailMemSize());
        d.InstallPackage("a.apk");
        d.ClearUri();
        Assert.Equal(new[] { "Vibrate 30", "RAMTotal", "RAMAvail", "Install a.apk", "ClearUri" }, impl.Calls);
        Assert.Equal(DeviceDefine.DeviceType.Windows, d.DeviceType());
        Assert.Equal((1.5, -2.0), (d.GetLocation().Latitude, d.GetLocation().Longitude));
        Assert.Equal("clip", d.GetTextFromClipboard());
        Assert.Equal(d.IsSimulatorMachine(), d.SupportVTF()); // the implementation says no; an emulator says yes
        // The facade owns the implementation assigned to it: destroying the one disposes the
        // other.
        d.Destroy();
        Assert.True(impl.Disposed);
    }

    [Fact]
    public void The_desktop_device_answers_as_a_desktop_and_a_clipboard_without_a_window_fails_with_a_log_line()
    {
        using var scratch = new LogScratch();
        // The configuration has to be in place before LogManager.Init, so that the expected error
        // line arrives in scratch.Lines.
        scratch.Config(LogScratch.Xml("ALL", LogScratch.Console));
        LogManager.Init();
        var s = new StandaloneDevice();
        Assert.True(s.Init());
        Assert.Equal(DeviceDefine.DeviceType.Windows, s.DeviceType());
        Assert.True(s.SupportVTF());
        Assert.Equal(int.MaxValue, s.GetRAMTotalSize());
        Assert.Equal(0, s.GetRAMAvailableSize());
        Assert.Equal(int.MaxValue, s.GetSDCardCurrentSize());
        Assert.Equal(string.Empty, s.GetDeviceUA());
        Assert.False(s.StartLocationService() || s.StopLocationService() || s.RequestReview());
        Assert.Equal(0, s.GetLocationStatus());
        // A clipboard failure comes back as false plus a log line; no exception may reach the
        // caller.
        Assert.False(s.CopyTextToClipboard("hello"));
        Assert.Contains(scratch.Lines, l => l.text.StartsWith("ERROR Lua [CopyTextError ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first line decides the pattern for the whole trace. With file details,
    /// "Assets/Scripts/Player.cs:42" gives Player.cs and 42; without them, the class name stands in
    /// for the file and the line is 0. If the first line fits neither pattern the result is empty,
    /// even when a later line would fit, while blank or unfit lines further down are merely
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("Game.Player.Update (System.Single dt) (at Assets/Scripts/Player.cs:42)\nGame.World.Tick () (at Assets/Scripts/World.cs:7)",
        "Game.Player|Update|Player.cs|42;Game.World|Tick|World.cs|7")]
    [InlineData("Game.Player.Update (System.Single dt)\nGame.World.Tick ()", "Game.Player|Update|Game.Player|0;Game.World|Tick|Game.World|0")]
    [InlineData("no frame here at all\nGame.World.Tick ()", "")]
    [InlineData("Game.A.B () (at Assets/x.cs:1)\n\nnot a frame\nGame.C.D () (at Assets/y.cs:2)", "Game.A|B|x.cs|1;Game.C|D|y.cs|2")]
    public void Stack_traces_parse_by_the_pattern_the_first_line_matches(string trace, string expected)
    {
        // Attribute arguments must be constants, so the rows use \n and are changed here to the
        // platform's line ending.
        trace = trace.Replace("\n", Environment.NewLine);
        var frames = AndroidHelper.ParseStackTraceString(trace);
        var text = string.Join(";", frames.Select(f => f.ClassName + "|" + f.MethodName + "|" + f.FileName + "|" + f.LineNumber));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_frame_with_an_unknown_file_reports_its_class_and_line_0()
    {
        var regex = new System.Text.RegularExpressions.Regex(@"(?<class>[^\s]+)\.(?<method>[^\s\.]+)\s?\(.*\) .*[/|\\](?<file>.+):(?<line>\d+)");
        var frame = AndroidHelper.ParseFrameString(regex, "Game.A.B () (at /<filename unknown>:9)");
        Assert.Equal(new StackFrameInfo("Game.A", "B", "Game.A", "0"), frame);
        Assert.Null(AndroidHelper.ParseFrameString(regex, "nothing"));
    }

    [Fact]
    public void On_the_desktop_the_android_bridge_holds_nothing_and_does_nothing()
    {
        using var log = new Game.Tests.Core.EngineLogCapture();
        AndroidHelper.Bridge = new DesktopAndroidBridge();
        Assert.Null(AndroidHelper.GetActivity());
        Assert.Null(AndroidHelper.GetPlugin());
        Assert.Null(AndroidHelper.GetSDKPlugin());
        Assert.Equal(string.Empty, AndroidHelper.GetSODir());
        AndroidHelper.LoadSo("/tmp/libx.so");
        AndroidHelper.RecordException("Boom", "because", "Game.A.B () (at Assets/x.cs:1)");
        // LoadSo must stop before its log line here; the set-up test below, with a fake bridge,
        // expects that same line.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Load so:", StringComparison.Ordinal));
    }

    /// <summary>A Java side in memory: classes by name with static fields and methods.</summary>
    private sealed class FakeJava : IAndroidBridge
    {
        /// <summary>
        /// Keys must match the requested name exactly, dots or slashes included; an unlisted class
        /// is answered with null.
        /// </summary>
        public readonly Dictionary<string, FakeClass> Classes = new();
        /// <summary>
        /// Shared with the fake classes and objects, which keeps calls on different objects in one
        /// sequence.
        /// </summary>
        public readonly List<string> Journal = new();
        public Exception? FailOn;

        public IJavaClass? FindClass(string className)
        {
            Journal.Add("find " + className);
            // Only the EnginePlugin lookup fails; other classes are still found. Throwing the
            // stored instance lets a test recognise it with Assert.Same.
            if (FailOn is not null && className.EndsWith("EnginePlugin", StringComparison.Ordinal)) throw FailOn;
            return Classes.GetValueOrDefault(className);
        }

        public IJavaObject? NewObject(string className, string signature, params object?[] args)
        {
            Journal.Add("new " + className + " " + string.Join(",", args));
            // The new object is named after its class, which is why a later call on it reads
            // "java/lang/Exception#setStackTrace".
            return new FakeObject(className, this);
        }

        public object? NewArray(string elementClassName, IJavaObject[] elements)
        {
            Journal.Add("array " + elements.Length);
            return elements;
        }

        public void RunOnUiThread(IJavaObject activity, Action action)
        {
            Journal.Add("ui");
            // Runs at once on the calling thread, so the action's effects directly follow "ui" in
            // the journal and are complete on return.
            action();
        }
    }

    private sealed class FakeClass(FakeJava java, string name) : IJavaClass
    {
        /// <summary>
        /// Serves both static fields and static method results: CallStatic returns the entry stored
        /// under the method's name, or null.
        /// </summary>
        public readonly Dictionary<string, object?> Statics = new();

        public object? GetStatic(string field) => Statics.GetValueOrDefault(field);

        public object? CallStatic(string method, string? signature, params object?[] args)
        {
            java.Journal.Add(name + "." + method);
            return Statics.GetValueOrDefault(method);
        }
    }

    private sealed class FakeObject(string name, FakeJava java) : IJavaObject
    {
        public object? Call(string method, string? signature, params object?[] args)
        {
            java.Journal.Add(name + "#" + method);
            return null;
        }
    }

    [Fact]
    public void Set_up_takes_activity_plugins_and_starts_the_sdk_plugin_on_the_ui_thread()
    {
        var java = new FakeJava();
        // The plugin and activity class names are built from this root, so it is set before the
        // bridge is used and must agree with the keys below.
        AndroidHelper.JavaPackageRoot = "org.example";
        var activity = new FakeObject("activity", java);
        var plugin = new FakeObject("plugin", java);
        var sdk = new FakeObject("sdk", java);
        java.Classes["java.lang.System"] = new FakeClass(java, "System");
        java.Classes["org.example.moba.GameActivity"] = new FakeClass(java, "GameActivity") { Statics = { ["currentActivity"] = activity } };
        java.Classes["org.example.moba.EnginePlugin"] = new FakeClass(java, "EnginePlugin") { Statics = { ["instance"] = plugin } };
        java.Classes["org.example.sdktool.SDKPlugin"] = new FakeClass(java, "SDKPlugin") { Statics = { ["getInstance"] = sdk } };
        java.Classes["com/crashlytics/android/Crashlytics"] = new FakeClass(java, "Crashlytics");
        try
        {
            using var log = new Game.Tests.Core.EngineLogCapture();
            AndroidHelper.Bridge = java;
            Assert.Same(activity, AndroidHelper.GetActivity());
            Assert.Same(plugin, AndroidHelper.GetPlugin());
            Assert.Same(sdk, AndroidHelper.GetSDKPlugin());
            Assert.Contains("sdk#init", java.Journal);
            // Being the very next entry after "ui" shows that init ran inside the action handed to
            // the UI thread.
            Assert.Equal(java.Journal.IndexOf("ui") + 1, java.Journal.IndexOf("sdk#init"));

            AndroidHelper.LoadSo("/data/lib.so");
            Assert.Contains(log.Lines, l => l.Text == "Load so:/data/lib.so");
            Assert.Contains("System.load", java.Journal);

            // Drops the set-up entries, so the exact list below starts with RecordException's own
            // first lookup.
            java.Journal.Clear();
            AndroidHelper.RecordException("Boom", "bad", "Game.A.B () (at Assets/x.cs:12)" + Environment.NewLine + "Game.C.D () (at Assets/y.cs:3)");
            // The order matters: each parsed frame becomes a StackTraceElement, the array of both
            // is attached to the exception, and only then is the exception logged. Name and reason
            // are joined as "Boom : bad".
            Assert.Equal(new[]
            {
                "find com/crashlytics/android/Crashlytics",
                "new java/lang/Exception Boom : bad",
                "new java/lang/StackTraceElement Game.A,B,x.cs,12",
                "new java/lang/StackTraceElement Game.C,D,y.cs,3",
                "array 2",
                "java/lang/Exception#setStackTrace",
                "Crashlytics.logException",
            }, java.Journal);
        }
        finally
        {
            // Dispose does not restore the package root, so it has to happen here, even after a
            // failed assertion.
            AndroidHelper.JavaPackageRoot = App.Identifier;
        }
    }

    [Fact]
    public void A_failing_set_up_is_raised_to_the_first_user_and_every_later_one()
    {
        var java = new FakeJava { FailOn = new InvalidOperationException("no plugin") };
        java.Classes[AndroidHelper.JavaPackageRoot + ".moba.GameActivity"] = new FakeClass(java, "GameActivity");
        AndroidHelper.Bridge = java;
        var first = Assert.Throws<InvalidOperationException>(() => AndroidHelper.GetActivity());
        Assert.Equal("no plugin", first.Message);
        // GetPlugin was not called before, yet it fails too: the set-up is shared and its failure
        // is remembered. The first caller gets the exception itself, later ones a new
        // InvalidOperationException that carries it as InnerException.
        var later = Assert.Throws<InvalidOperationException>(() => AndroidHelper.GetPlugin());
        Assert.Same(java.FailOn, later.InnerException);
    }
}
