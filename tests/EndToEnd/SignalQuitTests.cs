using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using BundleBuilder.Update;
using EndToEnd.Support;

namespace EndToEnd;

/// <summary>The game process stopped by Ctrl+C or SIGTERM still takes its quit road, on its main thread.</summary>
[Collection("Window")]
public sealed class SignalQuitTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _scratch = Directory.CreateTempSubdirectory("signal-").FullName;

    public SignalQuitTests(DisplayFixture display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "signal", SetLastError = true)]
    private static extern IntPtr SetDisposition(int signum, IntPtr handler);

    private const int SIGINT = 2, SIGTERM = 15;
    private static readonly IntPtr SIG_DFL = 0, SIG_IGN = 1;

    /// <summary>Whether this process ignores <paramref name="signum"/> (a job started in the background by a
    /// shell without job control ignores SIGINT, and so would every child it starts).</summary>
    private static bool Ignores(int signum)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            return (mask & (1UL << (signum - 1))) != 0;
        }
        return false;
    }

    /// <summary>Starts the child with the signal at its default disposition, as it would be from a terminal:
    /// an ignored signal is inherited and a program is right to keep ignoring it.</summary>
    private static void StartWithDefault(Process process, int signum)
    {
        if (!Ignores(signum))
        {
            process.Start();
            return;
        }
        lock (typeof(SignalQuitTests))
        {
            SetDisposition(signum, SIG_DFL);
            try { process.Start(); }
            finally { SetDisposition(signum, SIG_IGN); }
        }
    }

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_stop_signal_runs_the_quit_road_and_saves_the_preferences(int signal)
    {
        _display.RequireDisplay();
        // The shipped build served as it is: nothing to update, so the scripts start straight away.
        var publication = DevPublisher.Publish(RepoPaths.Content, Path.Combine(_scratch, "published"));
        var data = Path.Combine(_scratch, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.App.dll"), "--packaged", publication.PackagedDirectory,
                     "--data", data, "--windowed", "320x180" })
            start.ArgumentList.Add(a);

        var output = new StringBuilder();
        var started = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("[main] main() runs", StringComparison.Ordinal)) started.Set();
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        StartWithDefault(process, signal);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromMinutes(2)), "the scripts did not start:\n" + Text(output));
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end after the signal:\n" + Text(output));
            process.WaitForExit();   // the rest of the output
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        var text = Text(output);
        Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + ":\n" + text);
        int stop = text.IndexOf("[main] LUA_STOP", StringComparison.Ordinal);
        int quit = text.IndexOf("[main] APPLICATION_QUIT", StringComparison.Ordinal);
        Assert.True(stop >= 0 && quit > stop, "the quit road's events are missing or out of order:\n" + text);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the preferences were not saved");
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }
}
