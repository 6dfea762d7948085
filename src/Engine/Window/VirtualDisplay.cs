using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Makes sure an X display exists for the window: uses DISPLAY when set, otherwise starts a private Xvfb
/// and points DISPLAY at it (through libc, since the runtime's own setter does not reach native code).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _xvfb;

    public string Display { get; private set; } = string.Empty;
    public bool Started => _xvfb is not null;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    /// <summary>Whether an Xvfb program can be found on the PATH.</summary>
    public static bool XvfbAvailable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "Xvfb"))) return true;
        return false;
    }

    public static VirtualDisplay Ensure(int width = 1280, int height = 720)
    {
        var vd = new VirtualDisplay();
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            vd.Display = current;
            return vd;
        }
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return vd;
        if (!XvfbAvailable())
            throw new InvalidOperationException("no display: DISPLAY is not set and Xvfb is not installed (apt-get install -y xvfb)");
        vd.StartXvfb(width, height);
        return vd;
    }

    private void StartXvfb(int width, int height)
    {
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start"); }
            catch (Exception e) when (e is not InvalidOperationException)
            {
                throw new InvalidOperationException("Xvfb could not be started (apt-get install -y xvfb): " + e.Message, e);
            }
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
                continue;
            }
            _xvfb = p;
            Display = $":{n}";
            setenv("DISPLAY", Display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", Display);
            return;
        }
        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    /// <summary>Stops the private Xvfb (if this started one) and clears DISPLAY again, so nothing points at it.</summary>
    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(2000); } }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        _xvfb.Dispose();
        _xvfb = null;
        if (Environment.GetEnvironmentVariable("DISPLAY") == Display)
        {
            unsetenv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
        Display = string.Empty;
    }
}
