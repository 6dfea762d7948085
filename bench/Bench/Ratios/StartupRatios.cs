using System.Diagnostics;
using System.Globalization;
using BundleBuilder.Update;
using Engine;
using Raylib_cs;

namespace Bench.Ratios;

/// <summary>
/// Time from process start to the first frame, and the resident memory of the process: the game as scripts/run.sh
/// runs it (its ReadyToRun publication in build/app, local services, window, launch scene with the base core built
/// before the first update, one frame) against a raw raylib window drawing one empty frame on the same display.
/// Both write their first frame as a PNG; the time is the file's write time less the process's start time. Every
/// round is a fresh process with a fresh data folder (a first start).
/// </summary>
public static class StartupRatios
{
    public static IReadOnlyList<RatioRow> FirstFrame(int rounds)
    {
        var repo = LuaRatios.RepoRoot();
        string app = Path.Combine(repo, "build", "app", "Game.App.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("run scripts/run.sh --frames 1 once: it publishes the game to build/app", app);
        var publication = DevPublisher.Publish(Path.Combine(repo, "content"), Path.Combine(repo, "build", "published"));
        using var display = VirtualDisplay.Ensure(1280, 720);
        var game = new List<(double Ms, double MiB)>();
        var raw = new List<(double Ms, double MiB)>();
        string scratch = Directory.CreateTempSubdirectory("first-frame-").FullName;
        try
        {
            for (int i = 0; i < rounds; i++)
            {
                string shot = Path.Combine(scratch, "game" + i + ".png");
                game.Add(Run(display.Display, shot, app, "--frames", "1", "--screenshot", shot, "--packaged", publication.PackagedDirectory,
                    "--serve", publication.PublishDirectory, "--data", Path.Combine(scratch, "data" + i)));
                string rawShot = Path.Combine(scratch, "raw" + i + ".png");
                raw.Add(Run(display.Display, rawShot, SelfDll(), "ratios", "raw-window-child", rawShot));
            }
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
        double gameMs = RatioRunner.Median(game.Select(g => g.Ms).ToArray()), rawMs = RatioRunner.Median(raw.Select(g => g.Ms).ToArray());
        double gameMiB = RatioRunner.Median(game.Select(g => g.MiB).ToArray()), rawMiB = RatioRunner.Median(raw.Select(g => g.MiB).ToArray());
        Console.WriteLine($"first frame: game {gameMs:F0} ms, peak RSS {gameMiB:F0} MiB; raw raylib {rawMs:F0} ms, peak RSS {rawMiB:F0} MiB (medians of {rounds} processes each)");
        return new[]
        {
            new RatioRow("first frame after process start (ReadyToRun publication, fresh data folder)", "raw raylib window, one empty frame", gameMs, rawMs, "ms"),
            new RatioRow("peak resident memory of that run", "raw raylib window, one empty frame", gameMiB, rawMiB, "MiB"),
        };
    }

    private static string SelfDll() =>
        Environment.GetCommandLineArgs().FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? typeof(StartupRatios).Assembly.Location;

    /// <summary>Runs one process to its end: milliseconds from its start to its screenshot, and its peak RSS.</summary>
    private static (double Ms, double MiB) Run(string display, string shot, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        DateTime started = p.StartTime;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        long peakKiB = 0;
        string status = "/proc/" + p.Id + "/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKiB = Math.Max(peakKiB, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            Thread.Sleep(5);
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(shot)) throw new InvalidOperationException($"{dll} ended with {p.ExitCode}: {output.Result}{errors.Result}");
        return ((File.GetLastWriteTime(shot) - started).TotalMilliseconds, peakKiB / 1024.0);
    }

    /// <summary>One raw raylib frame, read back and written as PNG with the game's screenshot writer.</summary>
    public static void RawWindowChild(string shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "raw");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        File.WriteAllBytes(shot, PngWriter.Encode(image) ?? throw new InvalidOperationException("the screen did not read back as RGBA"));
        Raylib.UnloadImage(image);
        Raylib.CloseWindow();
    }
}
