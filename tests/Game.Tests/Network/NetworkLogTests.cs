/*
 * Feeds UTF-8 bytes to the callback entry that takes the socket library's log lines, then reads
 * back what the logger wrote. The scratch log is configured at DEBUG before LogManager starts, so
 * lines of the lowest level tested show up as well.
 */
using System.Text;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Network;

/// <summary>The socket library's log lines, routed through the layer's logger "NetworkManager" by level.</summary>
[Collection("World")]
public sealed class NetworkLogTests : IDisposable
{
    private readonly LogScratch _log = new();

    public NetworkLogTests()
    {
        _log.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        LogManager.Init();
    }

    public void Dispose() => _log.Dispose();

    private static unsafe void LibraryLogs(int level, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length is in bytes, not characters: "socket 7 réussi" has 15 characters and 16
        // bytes. The array is pinned for the duration of the call. An empty array yields a null
        // pointer and length 0.
        fixed (byte* p = bytes) NetworkModule.LogCallbackEntry(level, (nint)p, bytes.Length);
    }

    [Theory]
    [InlineData(1, "ERROR", LogChannel.Error)]
    [InlineData(2, "WARN", LogChannel.Warning)]
    [InlineData(3, "INFO", LogChannel.Info)]
    [InlineData(4, "DEBUG", LogChannel.Info)]
    [InlineData(0, "DEBUG", LogChannel.Info)]
    [InlineData(77, "DEBUG", LogChannel.Info)]
    public void Library_lines_are_written_at_the_level_they_name(int level, string written, LogChannel channel)
    {
        LibraryLogs(level, "socket 7 réussi");
        var line = Assert.Single(_log.Lines);
        Assert.Equal((channel, written + " NetworkManager [infoBytes = socket 7 réussi]"), line);
    }

    [Fact]
    public void An_error_line_is_written_whole_whatever_its_length_and_an_empty_one_not_at_all()
    {
        // One repetition takes 2 + 1 + 4 + 1 = 8 bytes, so the line is 16,000 bytes long and full
        // of characters that a cut at a fixed size could split.
        var text = string.Concat(Enumerable.Repeat("ü-🔌-", 2000));
        LibraryLogs(1, text);
        Assert.Equal((LogChannel.Error, "ERROR NetworkManager [infoBytes = " + text + "]"), Assert.Single(_log.Lines));

        _log.ClearLines();
        NetworkModule.LogCallbackEntry(1, 0, 0);
        LibraryLogs(1, "");
        Assert.Empty(_log.Lines);
    }
}
