/*
 * Checks the small static helpers for distances, text, conversion, struct bytes, random numbers,
 * content paths and field reflection. Most tests call one helper with fixed inputs and compare the
 * exact result, boundaries and empty input included. Two helpers hand out shared objects:
 * StringBuilderCache returns one builder for small requests, and AssemblyHelper.GetFields refills
 * a single list. A result from either is therefore good only until the next call, and the class
 * runs in the "World" collection so that no other test there uses them at the same time.
 */
using Engine;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Core;

[Collection("World")] // shares the cached builder and field list with everyone
public class HelperTests
{
    /// <summary>
    /// Without padding the fields take 4 + 2 + 1 = 7 bytes, the length the round-trip test expects;
    /// default packing would make it 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Record
    {
        public int Id;
        public short Level;
        public byte Flag;
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.9f, false)]
    [InlineData(10f, true)]
    public void DistanceInRangeCountsTheBoundary(float range, bool expected)
    {
        // The points lie exactly 3 apart, so a range of 3 shows that the boundary counts as
        // inside.
        Assert.Equal(expected, new Vector2(1, 2).DistanceInRange(new Vector2(4, 2), range));
        Assert.Equal(expected, new Vector3(0, 1, 5).DistanceInRange(new Vector3(0, 1, 2), range));
        Assert.Equal(expected, UtilExtension.DistanceInRange(1, 2, 1, 5, range));
        // The first argument is already squared: a range of 2.9 gives 8.41, which is less than 9.
        Assert.Equal(expected, UtilExtension.CompareSquare(9f, range));
    }

    [Fact]
    public void DistanceSquareHasNoRoot()
    {
        Assert.Equal(25f, new Vector3(0, 0, 0).DistanceSquareEx(new Vector3(3, 4, 0)));
        Assert.Equal(25f, new Vector2(0, 0).DistanceSquareEx(new Vector2(3, 4)));
    }

    [Fact]
    public void BuilderCacheSharesSmallBuildersOnly()
    {
        var a = StringBuilderCache.Acquire(100);
        a.Append("left over");
        // Nothing gives the builder back in between: the second Acquire returns the same object
        // and empties it, so text must be taken out before the next call.
        var b = StringBuilderCache.Acquire(100);
        Assert.Same(a, b);
        Assert.Equal(0, b.Length);
        // A request for 361 is too large for the cache, so each call creates a new builder and
        // leaves the shared one alone.
        var big1 = StringBuilderCache.Acquire(361);
        var big2 = StringBuilderCache.Acquire(361);
        Assert.NotSame(big1, big2);
        Assert.NotSame(a, big1);
        Assert.True(big1.Capacity >= 361);
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(36000, "10:00:00")]
    [InlineData(86400, "1d 00:00")]
    [InlineData(90061, "1d 01:01:01")]
    [InlineData(2 * 86400 + 61, "2d 01:01")]
    public void SecToStringWritesDaysHoursOnlyWhenPresent(int sec, string expected)
    {
        // Hours are left out when they are zero, even after a day count. 90061 is 86400 + 3600 +
        // 60 + 1, hence "1d 01:01:01", while 86400 alone gives "1d 00:00".
        Assert.Equal(expected, Util.SecToString(sec));
    }

    [Theory]
    [InlineData("player_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("tail_", "")]
    public void UidTakesTheTextAfterTheLastUnderscore(string uid, string expected)
    {
        // Text without an underscore comes back whole, and a trailing underscore gives an empty
        // string.
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("0123", true, true)]
    [InlineData("12a", false, false)]
    [InlineData("-1", false, false)]
    [InlineData("\u0661\u0662", false, true)] // Arabic-Indic digits are numbers but not 0-9
    public void NumberTests(string text, bool isNumber, bool isNumeric)
    {
        // The two differ on empty text, which IsNumber accepts and IsNumeric rejects, and on
        // digits outside 0-9, where it is the other way round.
        Assert.Equal(isNumber, Util.IsNumber(text));
        Assert.Equal(isNumeric, Util.IsNumeric(text));
    }

    [Fact]
    public void RecordsRoundTripAndShortInputGivesNothing()
    {
        var r = new Record { Id = 0x01020304, Level = 7, Flag = 9 };
        var bytes = Util.StructToBytes(r);
        Assert.Equal(7, bytes.Length);
        Assert.Equal(r, Util.BytesToStuct<Record>(bytes));
        Assert.Equal(r, (Record)Util.BytesToStuct(bytes, typeof(Record))!);
        // Six bytes are one short of the record. The overload taking a Type answers null, while
        // the generic one returns a default record that looks like real zero data.
        Assert.Null(Util.BytesToStuct(bytes[..6], typeof(Record)));
        Assert.Equal(default, Util.BytesToStuct<Record>(bytes[..6]));
    }

    [Fact]
    public void GetValueOfAMissingKeyAddsNothing()
    {
        var dict = new Dictionary<string, int> { ["a"] = 5 };
        Assert.Equal(5, dict.GetValue("a"));
        // A missing key gives the default, so a stored 0 and an absent key look the same to the
        // caller.
        Assert.Equal(0, dict.GetValue("b"));
        Assert.False(dict.ContainsKey("b"));
        var refs = new Dictionary<int, string>();
        Assert.Null(refs.GetValue(1));
    }

    [Fact]
    public void FormatExFormatsThroughTheSharedBuilder()
    {
        Assert.Equal("a=1, b=x", "a={0}, b={1}".FormatEx(1, "x"));
        Assert.Equal("again", "again".FormatEx());
    }

    [Theory]
    [InlineData("hp:120/300", @"\d+", "120", true)]
    [InlineData("none", @"\d+", "", false)]
    [InlineData("", @"\d+", "", false)]
    public void RegexHelpers(string text, string pattern, string value, bool matches)
    {
        Assert.Equal(matches, text.IsRegexMatch(pattern));
        Assert.Equal(value, text.MatchValue(pattern));
        // An empty pattern gives null whatever the text is, instead of a match of length zero.
        Assert.Null(text.GetRegexMatch(""));
    }

    [Fact]
    public void ConversionsDigestsAndTexts()
    {
        Assert.Equal(0, Util.Int(null));
        Assert.Equal(42, Util.Int("42"));
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(4, Util.Int(3.5));
        // 2 to the power of 40 is too big for an int but exact as a double, so a detour through
        // int would show here.
        Assert.Equal(1L << 40, Util.Long((double)(1L << 40)));
        // The result is rounded to two decimals, so the 4 is lost.
        Assert.Equal(1.23f, Util.Float("1.234"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.HashToMD5Hex("abc"));
        Assert.Equal(Util.HashToMD5Hex("中文"), Util.GetMd5Hash("中文"));
        // Despite its name the method returns Base64 of the UTF-8 bytes: two characters of three
        // bytes each make 6 bytes, or 8 Base64 characters.
        Assert.Equal("5Lit5paH", Util.EncodeUTF_8("中文"));
        Assert.Equal("中文", Util.DecodeUTF_8("5Lit5paH"));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The clock is read before the call, and five seconds either way absorb a slow run.
        Assert.InRange(Util.GetTime(), now - 5000, now + 5000);
    }

    [Fact]
    public void RandomStaysInItsRange()
    {
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers, so 3 to 5 gives 3 or 4; equal bounds,
            // tested after the loop, return that number.
            Assert.InRange(Util.Random(3, 5), 3, 4);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
            float v = Util.RandomValue();
            Assert.InRange(v, 0f, 0.999f);
        }
        Assert.Equal(7, Util.Random(7, 7));
    }

    [Fact]
    public void PointsBetween()
    {
        var start = new Vector3(1, 0, 0);
        var end = new Vector3(1, 0, 10);
        // The third argument is a share of the way, so 0.25 of 10 is 2.5; the next call takes a
        // length instead and moves 3 units.
        Assert.Equal(new Vector3(1, 0, 2.5f), Util.GetBetweenPoint(start, end, 0.25f));
        Assert.Equal(new Vector3(1, 0, 3), Util.GetBetweenPointDistance(start, end, 3));
        // The points are so close that they count as one and start is returned unchanged, which
        // also covers the zero-length case below, where no direction exists.
        Assert.Equal(start, Util.GetBetweenPoint(start, start + new Vector3(1e-6f, 0, 0), 0.5f));
        Assert.Equal(start, Util.GetBetweenPointDistance(start, start, 4));
    }

    [Fact]
    public void ContentPathsEndInTheStreamingFolder()
    {
        Assert.StartsWith("file://", Util.AppContentPath());
        Assert.EndsWith("/StreamingAssets/", Util.AppContentPath());
        Assert.True(Util.AppContentDataUri.IsFile);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "/app/Data/Raw/", "/app/Data/Raw")]
    [InlineData(RuntimePlatform.Android, "jar:file:///app/Data!/assets/", null)]
    [InlineData(RuntimePlatform.Linux, "file:///app/Data/StreamingAssets/", "/app/Data/StreamingAssets")]
    public void Content_paths_follow_the_platform(RuntimePlatform platform, string path, string? filePath)
    {
        Assert.Equal(path, Util.AppContentPathOn(platform, "/app/Data"));
        var uri = Util.AppContentDataUriOn(platform, "/app/Data");
        if (filePath is null) Assert.Equal("jar", uri.Scheme);
        else Assert.Equal((true, filePath), (uri.IsFile, uri.LocalPath));
    }

    [AttributeUsage(AttributeTargets.Field)]
    private sealed class OtherMarkAttribute : Attribute { }

#pragma warning disable CS0649, CS0169 // only looked at through reflection
    /// <summary>
    /// Covers a public, a private and a static field, with the wanted attribute, another one and
    /// none.
    /// </summary>
    private sealed class Marked
    {
        [Autowired] public object? a;
        [OtherMark] private int b;
        public static int c;
    }
#pragma warning restore CS0649, CS0169

    [Fact]
    public void FieldReflectionReusesOneList()
    {
        var fields = AssemblyHelper.GetFields(typeof(Marked));
        Assert.Equal(new[] { "a", "b", "c" }, fields.ToArray()!.Select(f => f.Name).OrderBy(n => n));
        // A null type only empties the shared list, so the fields collected above are gone from
        // the earlier variable too.
        var again = AssemblyHelper.GetFields(null);
        Assert.Same(fields, again);
        Assert.Empty(again);

        var a = typeof(Marked).GetField("a")!;
        // GetField finds public fields by default, so the private one needs both flags spelled
        // out.
        var b = typeof(Marked).GetField("b", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.NotNull(AssemblyHelper.GetCustomAttribute<AutowiredAttribute>(a));
        Assert.Null(AssemblyHelper.GetCustomAttribute<AutowiredAttribute>(b));
        Assert.NotNull(AssemblyHelper.GetCustomAttribute<OtherMarkAttribute>(b));
    }
}
