/*
 * Checks when a display number counts as free and what a stopped virtual screen leaves on disk.
 * The theory lays out lock and socket files in a temporary directory shaped like /tmp and passes
 * that directory to VirtualDisplay.DisplayNumberFree, with GonePid supplying the process id for
 * stale locks. The other test starts a real Xvfb screen and looks at its files in /tmp itself.
 */
using Engine;

namespace Engine.Tests;

/// <summary>How the private screen picks a display number and how it leaves it.</summary>
public sealed class VirtualDisplayTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("xdisplay-").FullName;

    public void Dispose()
    {
        // An IOException during cleanup is swallowed, so a directory that cannot be deleted does
        // not fail a test that passed.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    public enum Leftover { Nothing, LockOfAGoneServer, LockOfAGoneServerAndItsSocket, LockOfALiveServer, UnreadableLock, SocketWithoutLock }

    [Theory]
    [InlineData(Leftover.Nothing, true)]
    [InlineData(Leftover.LockOfAGoneServer, true)]
    [InlineData(Leftover.LockOfAGoneServerAndItsSocket, true)]
    [InlineData(Leftover.LockOfALiveServer, false)]
    [InlineData(Leftover.UnreadableLock, false)]
    [InlineData(Leftover.SocketWithoutLock, false)]
    public void A_number_is_free_unless_a_live_server_may_own_it(Leftover leftover, bool free)
    {
        const int n = 321;
        var lockPath = Path.Combine(_temp, $".X{n}-lock");
        var socketPath = Path.Combine(_temp, ".X11-unix", $"X{n}");
        // File.WriteAllText does not create directories, so the socket's parent must exist before
        // any case writes a socket file.
        Directory.CreateDirectory(Path.GetDirectoryName(socketPath)!);
        // The X server's lock holds its process id, right-aligned in ten characters.
        string LockOf(int pid) => pid.ToString().PadLeft(10) + "\n";
        switch (leftover)
        {
            case Leftover.LockOfAGoneServer:
                File.WriteAllText(lockPath, LockOf(GonePid()));
                break;
            case Leftover.LockOfAGoneServerAndItsSocket:
                File.WriteAllText(lockPath, LockOf(GonePid()));
                File.WriteAllText(socketPath, "");
                break;
            case Leftover.LockOfALiveServer:
                // The test's own process id is sure to be running during the check, so it plays
                // the live server.
                File.WriteAllText(lockPath, LockOf(Environment.ProcessId));
                File.WriteAllText(socketPath, "");
                break;
            case Leftover.UnreadableLock:
                // Text that is no number names no process to look up, so the owner is unknown and
                // the number must count as taken.
                File.WriteAllText(lockPath, "not a pid");
                break;
            case Leftover.SocketWithoutLock:
                File.WriteAllText(socketPath, "");
                break;
        }

        Assert.Equal(free, VirtualDisplay.DisplayNumberFree(_temp, n));
        // A stale socket would pass for a started server: it goes with the stale lock; a live one stays.
        if (leftover == Leftover.LockOfAGoneServerAndItsSocket) Assert.False(File.Exists(socketPath));
        if (leftover == Leftover.LockOfALiveServer) Assert.True(File.Exists(socketPath));
    }

    [Fact]
    public void A_stopped_screen_leaves_neither_its_lock_nor_its_socket()
    {
        if (!OperatingSystem.IsLinux() || !VirtualDisplay.XvfbAvailable()) Assert.Fail("needs Xvfb (apt-get install -y xvfb)");
        var display = VirtualDisplay.StartUnlisted(64, 64);
        // The screen picks its own number, so it is read back from Display: ":5" gives "5", and
        // the file names are built from that.
        var n = display.Display.TrimStart(':');
        Assert.True(File.Exists($"/tmp/.X{n}-lock"));
        Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"));

        display.Dispose();

        Assert.False(File.Exists($"/tmp/.X{n}-lock"), "the lock of a stopped screen stayed behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), "the socket of a stopped screen stayed behind");
    }

    /// <summary>The id of a process that has ended (and, on this machine, not been reused yet).</summary>
    private static int GonePid()
    {
        using var p = System.Diagnostics.Process.Start("true")!;
        p.WaitForExit();
        int pid = p.Id;
        // The system may hand an ended process's id to a new one. Failing here keeps the stale
        // lock cases from reading as a live server.
        Assert.False(Directory.Exists("/proc/" + pid), "the ended process's id is in use again");
        return pid;
    }
}
