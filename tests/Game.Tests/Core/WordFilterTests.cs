/*
 * Checks the trie-based word filter and the traditional-to-simplified character table that its
 * matching relies on. Filter builds a fresh TrieFilter for each case, so no test sees another's
 * keys. The table tests read CharConver and CharConverData directly, while the rest go through the
 * filter's add, find and replace calls.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class WordFilterTests
{
    private static TrieFilter Filter(params string[] keys)
    {
        var f = new TrieFilter();
        foreach (var k in keys) f.AddKey(k);
        return f;
    }

    [Theory]
    [InlineData('愛', '爱')]
    [InlineData('國', '国')]
    [InlineData('門', '门')]
    [InlineData('車', '车')]
    [InlineData('馬', '马')]
    [InlineData('爱', '爱')]
    [InlineData('a', 'a')]
    public void Traditional_characters_map_to_simplified_ones_and_others_to_themselves(char c, char simplified)
    {
        Assert.Equal(simplified, CharConver.GetSimp(c));
    }

    [Fact]
    public void The_table_maps_no_character_to_itself_and_covers_every_pair()
    {
        var t = CharConverData.traditional;
        var s = CharConverData.simplify;
        Assert.Equal(t.Length, s.Length);
        Assert.Equal(CharConverData.PairCount, t.Length);
        Assert.True(t.Length > 2000);
        int mapped = 0;
        for (int c = 0; c < 65536; c++)
        {
            var to = CharConver.TradToSimp[c];
            // Zero marks a character without a partner; GetSimp answers such a character
            // unchanged, as the 'a' case above shows.
            if (to == 0) continue;
            mapped++;
            Assert.NotEqual((char)c, to);
        }
        // Distinct characters are counted because one that is listed twice still fills a single
        // slot.
        Assert.Equal(t.Distinct().Count(), mapped);
    }

    [Fact]
    public void A_traditional_character_listed_twice_takes_its_later_partner()
    {
        // 'a' stands at index 0 and 3, so 'w' replaces the 'x' written first.
        var table = CharConver.Build("ab a", "xyzw");
        Assert.Equal('w', table['a']);
        Assert.Equal('y', table['b']);
        Assert.Throws<ArgumentException>(() => CharConver.Build("ab", "x"));
    }

    [Fact]
    public void A_simplified_key_finds_the_traditional_character_as_written()
    {
        var f = Filter("爱");
        const string text = "我愛你";
        Assert.True(f.HasBadWord(text));
        Assert.Equal("愛", f.FindOne(text));
        Assert.Equal(new[] { "愛" }, f.FindAll(text));
        Assert.Equal("我*你", f.Replace(text));
        Assert.True(Filter("國家").HasBadWord("国家"));
    }

    [Fact]
    public void The_earliest_and_then_shortest_key_is_found_first_and_all_are_listed()
    {
        var f = Filter("ab", "abc");
        Assert.Equal("ab", f.FindOne("xabcx"));
        Assert.Equal(new[] { "ab", "abc" }, f.FindAll("xabcx"));
        // Both keys start at index 1; the longer one decides the mask, which gives three stars,
        // not two.
        Assert.Equal("x***x", f.Replace("xabcx"));
        Assert.Equal(new[] { "ab", "abc", "ab" }, f.FindAll("abcab"));
    }

    /// <summary>
    /// After a match the scan resumes behind it. In "abc" the key "ab" takes index 0 and 1, so
    /// "bc", which starts inside it, is passed over and 'c' stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "bc" }, "abc", "**c")]
    [InlineData(new[] { "ab", "bc" }, "xbcab", "x****")]
    [InlineData(new[] { "b" }, "abba", "a**a")]
    [InlineData(new[] { "aa" }, "aaa", "**a")]
    public void Replace_goes_on_after_the_longest_key_of_a_start(string[] keys, string text, string masked)
    {
        Assert.Equal(masked, Filter(keys).Replace(text));
    }

    [Fact]
    public void Replace_without_a_match_answers_the_same_text_object_and_uses_its_mask()
    {
        var f = Filter("bad");
        var text = new string("all good".ToCharArray());
        Assert.Same(text, f.Replace(text));
        Assert.Equal(string.Empty, f.FindOne(text));
        Assert.Equal("a ###", f.Replace("a bad", '#'));
    }

    [Fact]
    public void Count_is_the_number_of_distinct_first_characters()
    {
        var f = Filter("ab", "ac", "b");
        // "ab" and "ac" share 'a', and "b" adds the second. Null, empty and repeated keys leave
        // the count alone.
        Assert.Equal(2, f.Count);
        f.AddKey("");
        f.AddKey(null);
        f.AddKey("ab");
        Assert.Equal(2, f.Count);
        // "a" is only the beginning of keys; a match needs a key to end there.
        Assert.False(f.HasBadWord("a"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_text_finds_nothing(string? text)
    {
        var f = Filter("a");
        Assert.False(f.HasBadWord(text));
        Assert.Equal(string.Empty, f.FindOne(text));
        Assert.Empty(f.FindAll(text));
        Assert.Same(text, f.Replace(text));
    }
}
