/*
 * Calls LuaHelper from scripts in a real LuaRuntime and checks the effect on the engine side. The
 * constructor puts a small shell script in place of the system's URL opener, registers LuaHelper
 * and creates the runtime; Dispose restores the opener and deletes the folder. Tests that open an
 * address wait for the file the script writes, and the others check return values, script errors
 * or captured log lines.
 */
using System.Globalization;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Services;

/// <summary>
/// The script helper's device entries: the machine's facts, the frame rate, web pages opened through a real
/// opener program that records what it was given, and the clipboard where no window is open.
/// </summary>
[Collection("World")]
public sealed class LuaHelperDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("helper-device-").FullName;
    private readonly string _opener;
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the opener that was
    /// set before the test.
    /// </summary>
    private readonly string _previousOpener = App.UrlOpener;
    private readonly EngineLogCapture _log = new();
    private readonly LuaRuntime _lua;

    public LuaHelperDeviceTests()
    {
        World.Reset();
        // Writes how many arguments it got and each one on its own line.
        _opener = Path.Combine(_dir, "opener.sh");
        // printf repeats its format for each argument, giving the count and then one argument per
        // line. The record is written under a temporary name and renamed, so a reader that sees
        // the .out file sees all of it.
        File.WriteAllText(_opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0.out\"\n");
        // The script must be executable to be started directly; setting this mode works only on
        // Unix-like systems.
        File.SetUnixFileMode(_opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        App.UrlOpener = _opener;
        LuaBinder.Register(typeof(LuaHelper));
        _lua = new LuaRuntime();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        App.UrlOpener = _previousOpener;
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("GetSystemMemorySize", true)]
    [InlineData("GetGraphicsMemorySize", false)]
    public void Memory_sizes_are_whole_megabytes_as_decimal_text(string entry, bool mustBePositive)
    {
        var text = _lua.Eval<string>("return LuaHelper." + entry + "()");
        Assert.Matches("^[0-9]+$", text);
        long mb = long.Parse(text, CultureInfo.InvariantCulture);
        if (mustBePositive) Assert.InRange(mb, 1, 64L * 1024 * 1024);
    }

    [Fact]
    public void The_processor_and_graphics_vendor_texts_are_never_empty_and_the_processor_is_the_one_the_system_lists()
    {
        var cpu = _lua.Eval<string>("return LuaHelper.GetProcessorType()");
        var vendor = _lua.Eval<string>("return LuaHelper.GetGraphicsDeviceVendor()");
        Assert.False(string.IsNullOrWhiteSpace(cpu));
        Assert.False(string.IsNullOrWhiteSpace(vendor));
        var listed = File.Exists("/proc/cpuinfo")
            ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))
            : null;
        if (listed is not null) Assert.EndsWith(cpu, listed);
    }

    [Fact]
    public void The_target_frame_rate_is_set_and_a_rate_of_the_wrong_kind_is_a_clear_script_error()
    {
        _lua.DoString("LuaHelper.SetTargetFrameRate(60)");
        Assert.Equal(60, EngineTime.TargetFrameRate);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("LuaHelper.SetTargetFrameRate('fast')", "rate"));
        Assert.Contains("bad argument #1 to 'LuaHelper.SetTargetFrameRate' (number expected, got string)", e.LuaMessage);
        Assert.Equal(60, EngineTime.TargetFrameRate);
    }

    private string[] OpenerArguments()
    {
        var record = _opener + ".out";
        var end = Environment.TickCount64 + 20_000;
        while (!File.Exists(record) && Environment.TickCount64 < end) Thread.Sleep(20);
        Assert.True(File.Exists(record), "the opener never ran");
        return File.ReadAllLines(record);
    }

    [Theory]
    [InlineData("https://example.test/shop", "https://example.test/shop")]
    [InlineData("http://127.0.0.1:8080/a b?q=1;touch${IFS}owned&x=$(id)", "http://127.0.0.1:8080/a%20b?q=1;touch$%7BIFS%7Downed&x=$(id)")]
    [InlineData("HTTPS://Example.TEST/path/../faq", "https://example.test/faq")]
    public void A_web_address_reaches_the_opener_whole_as_its_one_argument_in_its_absolute_form(string url, string expected)
    {
        _lua.SetGlobal("url", url);
        _lua.DoString("LuaHelper.OpenUrl(url)");
        Assert.Equal(new[] { "1", expected }, OpenerArguments());
        Assert.False(File.Exists(Path.Combine(_dir, "owned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.test/file")]
    [InlineData("xdg-open; rm -rf ~")]
    public void Anything_but_a_web_address_is_refused_before_any_program_starts(string url)
    {
        _lua.SetGlobal("url", url);
        _lua.DoString("LuaHelper.OpenUrl(url)");
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text == "OpenUrl refused a non-http address: " + url);
    }

    [Theory]
    [InlineData("LuaHelper.OpenUrl(nil)")]
    [InlineData("LuaHelper.OpenUrl('')")]
    public void An_empty_address_does_nothing(string call)
    {
        _lua.DoString(call);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Without_a_window_there_is_no_clipboard_the_calls_say_so_and_reading_answers_empty_text()
    {
        Assert.Equal("", _lua.Eval<string>("LuaHelper.SystemCopyBuffer('invite code 42'); return LuaHelper.GetSystemCopyBuffer()"));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text.StartsWith("SystemCopyBuffer: no window is open", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text.StartsWith("GetSystemCopyBuffer: no window is open", StringComparison.Ordinal));
    }
}
