/*
 * Checks how a log event becomes the one binary datagram that the UDP sink sends. The first tests
 * cover the inputs, level numbers and call-site details. The later ones serialize a record from
 * the Record helper and read it back with NrbfWalk, which throws on malformed bytes. TooLong feeds
 * the last theory with records above the size limit, each naming the text that must be shortened
 * and the part that must survive.
 */
using Duvenor.Runtime.Services;

namespace Game.Tests.Services;

public sealed class LogRecordTests
{
    /// <summary>
    /// Each level's band includes its upper end: 30000 is still DEBUG and 30001 is INFO. The rows
    /// sit on both sides of each boundary, so a comparison changed from &lt;= to &lt; fails here.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, Level.DEBUG)]
    [InlineData(10000, Level.DEBUG)]  // below DEBUG still reports DEBUG
    [InlineData(30000, Level.DEBUG)]
    [InlineData(30001, Level.INFO)]
    [InlineData(40000, Level.INFO)]
    [InlineData(40001, Level.WARN)]
    [InlineData(60000, Level.WARN)]
    [InlineData(60001, Level.ERROR)]
    [InlineData(70000, Level.ERROR)]
    [InlineData(70001, Level.FATAL)]
    [InlineData(110000, Level.FATAL)]
    [InlineData(int.MaxValue, Level.FATAL)] // OFF never goes on the wire
    public void Library_levels_map_to_record_levels(int value, Level expected) =>
        Assert.Equal(expected, LoggingData.MapLevel(value));

    [Fact]
    public void Location_parses_lines_builds_full_info_and_skips_frames_without_method_or_number()
    {
        // The frame with line "?" is dropped because that text is no number, and so is the frame
        // with a null method. The last one stays, since "0" parses, but its empty file name leaves
        // bare parentheses in the full info.
        var loc = LocationInfo.Build("Game.Net", "net.cs", "42", "Send", new (string?, string?, string?, string?)[]
        {
            ("A", "One", "a.cs", "1"),
            ("B", "Two", "b.cs", "?"),
            ("C", null, "c.cs", "3"),
            ("D", "Four", "", "0"),
        });
        Assert.Equal((42, "Game.Net.Send(net.cs:42)"), (loc.LineNumber, loc.FullInfo));
        Assert.Equal(new[] { "A.One(a.cs:1)", "D.Four()" }, loc.StackFrames!.Select(f => f.FullInfo));
        Assert.Equal(("One", 1, "a.cs", "A"), (loc.StackFrames![0].MethodName, loc.StackFrames[0].LineNumber, loc.StackFrames[0].FileName, loc.StackFrames[0].ClassName));

        // For the call site itself an unreadable line number is not a reason to skip: "x" becomes
        // 0. A null frame list stays null instead of turning into an empty one.
        var bare = LocationInfo.Build("Game.Net", "", "x", "Send", null);
        Assert.Equal((0, "Game.Net.Send()"), (bare.LineNumber, bare.FullInfo));
        Assert.Null(bare.StackFrames);
    }

    /// <summary>
    /// Frame i gets class F plus i and line number i, so a test can tell from the values whether
    /// the order was kept.
    /// </summary>
    private static LoggingData Record(string message, string? exception = null, int frames = 3, string logger = "Lua") =>
        new("id", logger, Level.WARN, message, "main",
            LocationInfo.Build("Game.Caller", "caller.cs", "7", "Run",
                Enumerable.Range(0, frames).Select(i => ((string?)$"F{i}", (string?)"M", (string?)"f.cs", (string?)i.ToString())).ToList()),
            "device", exception, "domain", new DateTime(2024, 5, 6, 7, 8, 9).Ticks);

    [Fact]
    public void A_record_walks_as_whole_records_with_every_member_in_order()
    {
        // The check mark takes three bytes in UTF-8, so a length prefix that counted characters
        // would throw the reader off.
        var bytes = LoggingDataWriter.Serialize(Record("hello ✓ world"));
        Assert.Equal(0, bytes[0]);
        Assert.Equal(11, bytes[^1]);
        var root = NrbfWalk.Read(bytes);
        Assert.Equal("Duvenor.Runtime.Services.LoggingData", root.Name);
        // A dictionary that has only had entries added enumerates them in that order, so this
        // compares the member order in the stream too.
        Assert.Equal(new[] { "identity", "loggerName", "level", "message", "threadName", "locationInfo", "userName", "exceptionString", "domain", "timeStampTicks", "timeStamp" },
            root.Members.Keys);
        Assert.Equal("hello ✓ world", root.Members["message"]);
        Assert.Equal((int)Level.WARN, ((NrbfWalk.ClassRecord)root.Members["level"]!).Members["value__"]);
        Assert.Null(root.Members["exceptionString"]);
        var ticks = new DateTime(2024, 5, 6, 7, 8, 9).Ticks;
        Assert.Equal(ticks, root.Members["timeStampTicks"]);
        // DateTime equality compares ticks and ignores the kind.
        Assert.Equal(new DateTime(ticks), root.Members["timeStamp"]);

        var loc = (NrbfWalk.ClassRecord)root.Members["locationInfo"]!;
        Assert.Equal(("Game.Caller", 7, "Game.Caller.Run(caller.cs:7)"), (loc.Members["className"], loc.Members["lineNumber"], loc.Members["fullInfo"]));
        var frames = (object?[])loc.Members["stackFrames"]!;
        Assert.Equal(new[] { "F0", "F1", "F2" }, frames.Cast<NrbfWalk.ClassRecord>().Select(f => (string)f.Members["className"]!));
        Assert.Equal(2, ((NrbfWalk.ClassRecord)frames[2]!).Members["lineNumber"]);
    }

    [Fact]
    public void A_small_record_is_sent_unchanged()
    {
        var data = Record("short");
        Assert.Equal(LoggingDataWriter.Serialize(data), LoggingDataWriter.ToDatagram(data));
    }

    public static IEnumerable<object?[]> TooLong()
    {
        var big = new string('m', 70000);
        // One repeat is six bytes but three UTF-16 units, giving 120000 bytes in 60000 chars, so a
        // limit counted in chars would misjudge the size.
        var wide = string.Concat(Enumerable.Repeat("é😀", 20000)); // 2- and 4-byte characters
        var ex = new string('e', 70000);
        // message, exception, logger name, what must be cut, what must stay whole
        yield return new object?[] { big, null, "Lua", "message", "frames" };
        yield return new object?[] { wide, "short exception", "Lua", "message", "exceptionString" };
        yield return new object?[] { "tiny", ex, "Lua", "exceptionString", "message" };
        yield return new object?[] { big, ex, "Lua", "both", "frames" };
        // Cutting the tiny message could not make this record fit, so the logger name itself has
        // to shrink.
        yield return new object?[] { "tiny", null, new string('L', 70000), "loggerName", "message" };
    }

    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_record_over_the_limit_is_shortened_text_first_and_still_walks_whole(string message, string? exception, string logger, string cut, string whole)
    {
        var data = Record(message, exception, frames: 20, logger: logger);
        // A record that already fits would prove nothing below, so the precondition is checked
        // first.
        Assert.True(LoggingDataWriter.Serialize(data).Length > LoggingDataWriter.MaxRecordBytes);
        var bytes = LoggingDataWriter.ToDatagram(data);
        Assert.InRange(bytes.Length, 1, LoggingDataWriter.MaxRecordBytes);
        var root = NrbfWalk.Read(bytes);
        var sentMessage = (string)root.Members["message"]!;
        var frames = ((NrbfWalk.ClassRecord)root.Members["locationInfo"]!).Members["stackFrames"];
        switch (cut)
        {
            case "message":
                Assert.EndsWith(LoggingDataWriter.CutMarker, sentMessage);
                Assert.StartsWith(sentMessage[..^LoggingDataWriter.CutMarker.Length], message);
                // In the wide row 20000 chars stand for about 40000 bytes, so the cut has to use
                // most of the room.
                Assert.True(sentMessage.Length > 20000); // cut to fit, not emptied
                break;
            case "exceptionString":
                Assert.EndsWith(LoggingDataWriter.CutMarker, (string)root.Members["exceptionString"]!);
                break;
            case "both":
                // The message keeps its start; the exception gives up the rest.
                Assert.Equal(message[..256] + LoggingDataWriter.CutMarker, sentMessage);
                Assert.EndsWith(LoggingDataWriter.CutMarker, (string)root.Members["exceptionString"]!);
                break;
            case "loggerName":
                Assert.EndsWith(LoggingDataWriter.CutMarker, (string)root.Members["loggerName"]!);
                Assert.Null(frames);
                break;
        }
        // Shortening must stop once the record fits, so the part named here has to arrive
        // untouched.
        switch (whole)
        {
            case "frames": Assert.Equal(20, ((object?[])frames!).Length); break;
            case "message": Assert.Equal(message, sentMessage); break;
            case "exceptionString": Assert.Equal(exception, root.Members["exceptionString"]); break;
        }
        Assert.Equal("device", root.Members["userName"]);
    }
}
