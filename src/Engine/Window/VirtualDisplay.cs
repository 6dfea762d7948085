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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;
    private const string XTemp = "/tmp";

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
        setenv("DISPLAY", vd.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", vd.Display);
        return vd;
    }

    /// <summary>A private Xvfb that DISPLAY does not point at (for checks of the display's own life).</summary>
    internal static VirtualDisplay StartUnlisted(int width, int height)
    {
        var vd = new VirtualDisplay();
        vd.StartXvfb(width, height);
        return vd;
    }

    /// <summary>
    /// Whether display number <paramref name="n"/> can be taken: no lock file, or a lock left by a server that
    /// is gone (a killed run leaves one; the X server replaces such a lock itself). A stale socket is removed,
    /// since its presence is how a start is seen to be ready.
    /// </summary>
    internal static bool DisplayNumberFree(string tempRoot, int n)
    {
        var lockPath = Path.Combine(tempRoot, $".X{n}-lock");
        var socketPath = Path.Combine(tempRoot, ".X11-unix", $"X{n}");
        if (File.Exists(lockPath))
        {
            try
            {
                if (!int.TryParse(File.ReadAllText(lockPath).Trim(), out var pid) || pid <= 0) return false;
                if (Directory.Exists("/proc/" + pid)) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        else if (!File.Exists(socketPath))
        {
            return true;
        }
        else
        {
            // A socket without a lock: some server may still own it.
            return false;
        }
        try { File.Delete(socketPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return true;
    }

    private void StartXvfb(int width, int height)
    {
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (!DisplayNumberFree(XTemp, n)) continue;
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
                Stop(p);
                p.Dispose();
                continue;
            }
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    /// <summary>
    /// Terminates a server: a terminated one removes its lock and socket, a killed one would leave them behind
    /// for good (and a machine runs out of display numbers).
    /// </summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, SIGTERM);
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                p.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Stops the private Xvfb (if this started one) and clears DISPLAY again, so nothing points at it.</summary>
    public void Dispose()
    {
        if (_xvfb is null) return;
        Stop(_xvfb);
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
