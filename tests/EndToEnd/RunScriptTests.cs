/*
 * Runs scripts/run.sh under bash as a child process and judges it by its exit code, its printed
 * text and the screenshot it leaves. Each test goes through RunScript, which returns the exit code
 * and stdout followed by stderr. The two tests that start the game call RequireDisplay first and
 * keep its data under a scratch folder that Dispose deletes; the help and bad-option tests need no
 * display.
 */
using System.Diagnostics;
using EndToEnd.Support;
using GameApp;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The README's run command on this checkout, as a person types it: it must build, publish and start the game on a
/// fresh data folder and leave a screenshot of a drawn frame.
/// </summary>
[Collection("Window")]
public sealed class RunScriptTests : IDisposable
{
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the data folder or
    /// screenshot of another.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("runsh-").FullName;

    public RunScriptTests(DisplayFixture display) => _display = display;

    public void Dispose()
    {
        // An IOException during clean-up, such as a file still in use, must not fail a test that
        // has passed.
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    [Fact]
    public void The_run_command_draws_frames_and_writes_the_screenshot()
    {
        _display.RequireDisplay();
        var shot = Path.Combine(_scratch, "shot.png");
        var (code, output) = RunScript("--frames", "30", "--screenshot", shot, "--data", Path.Combine(_scratch, "data"), "--windowed", "640x360");
        Assert.True(code == 0, "run.sh ended with " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot:\n" + output);
        // The --console test expects this same line, so the two together show that the option is
        // what switches the build.
        Assert.DoesNotContain(GameRun.DebugBuildLine, output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            var clear = RoadHarness.ClearColor;
            int drawn = 0, seen = 0;
            // Looks at every fourth pixel both ways: 640x360 gives 160 x 90 = 14,400 samples, so
            // more than 1,440 must differ from the clear colour. The inner loop's step counts
            // seen, whether or not the sample was drawn.
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4, seen++)
                    if (!RoadHarness.Near(Raylib.GetImageColor(image, x, y), clear)) drawn++;
            Assert.True(drawn > seen / 10, $"the screenshot is almost empty ({drawn} of {seen} samples drawn):\n{output}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_console_option_runs_a_debug_build()
    {
        _display.RequireDisplay();
        // A fresh data folder stops at the update question, before the game core (and its console) starts.
        var (code, output) = RunScript("--console", "--frames", "30", "--data", Path.Combine(_scratch, "data"), "--windowed", "640x360");
        Assert.True(code == 0, "run.sh --console ended with " + code + ":\n" + output);
        Assert.Contains(GameRun.DebugBuildLine, output);
    }

    [Fact]
    public void Help_names_the_script_and_says_what_frames_0_does()
    {
        var (code, output) = RunScript("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: scripts/run.sh", output);
        Assert.Contains("0 (the default) runs until the window is closed", output);
    }

    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("--frames takes a whole number", "--frames", "ten")]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--data needs a value, not an empty one", "--data", "")]
    [InlineData("--windowed takes WIDTHxHEIGHT", "--windowed", "big")]
    public void Bad_options_are_refused_before_anything_is_built(string message, params string[] args)
    {
        var (code, output) = RunScript(args);
        Assert.Equal(2, code);
        Assert.Contains("scripts/run.sh: " + message, output);
        // The comparison is case-sensitive, so the refusal text itself may say "build" but not
        // "Build".
        Assert.DoesNotContain("Build", output);
    }

    private (int Code, string Output) RunScript(params string[] args)
    {
        // The working directory is the scratch folder, so the script has to find the checkout
        // without being started from it.
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = _scratch,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(RepoPaths.Root, "scripts", "run.sh"));
        // ArgumentList passes each value as its own argument, which lets the empty value after
        // --data reach the script.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the script runs; waiting for the exit first could block for
        // good once a pipe's buffer is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Bash starts further processes, so killing it alone could leave them running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("run.sh did not end within 5 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
