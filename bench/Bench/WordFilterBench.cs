/*
 * Fills a trie filter with random keys once, then times its check, first match, all matches and
 * replacement on texts of equal length. The random generator has a fixed seed and is shared by
 * keys and text, so an added or removed draw changes all the data after it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Core;

namespace Bench;

/// <summary>
/// 10,000 keys of 2 to 6 characters (Latin and simplified Chinese) against a text of 1,024 characters that holds
/// a few of them, half of its Chinese written in traditional characters.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class WordFilterBench
{
    private TrieFilter _filter = null!;
    private string _text = null!;
    private string _clean = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(16);
        var simp = CharConverData.simplify;
        var trad = CharConverData.traditional;
        _filter = new TrieFilter();
        var keys = new List<string>();
        for (int i = 0; i < 10_000; i++)
        {
            // Next(5) gives 0 to 4, so lengths run from 2 to 6. Even indices make Chinese keys and
            // odd ones Latin.
            int n = 2 + rng.Next(5);
            var sb = new StringBuilder(n);
            bool chinese = i % 2 == 0;
            for (int k = 0; k < n; k++) sb.Append(chinese ? simp[rng.Next(simp.Length)] : (char)('a' + rng.Next(26)));
            keys.Add(sb.ToString());
            _filter.AddKey(sb.ToString());
        }
        var text = new StringBuilder(1024);
        while (text.Length < 1024)
        {
            // About one step in 40 plants a whole key; the others add a traditional character or a
            // space with equal chance.
            if (rng.Next(40) == 0) text.Append(keys[rng.Next(keys.Count)]);
            else text.Append(rng.Next(2) == 0 ? trad[rng.Next(trad.Length)] : ' ');
        }
        // A key planted last can overshoot, to 1,029 characters at most, so the text is cut to
        // length.
        _text = text.ToString(0, 1024);
        _clean = new string('x', 1024);
    }

    /// <summary>
    /// The benchmarks return their results so that BenchmarkDotNet consumes them and the work
    /// cannot be optimised away.
    /// </summary>
    [Benchmark] public bool HasBadWord_clean() => _filter.HasBadWord(_clean);
    [Benchmark] public string FindOne() => _filter.FindOne(_text);
    [Benchmark] public int FindAll() => _filter.FindAll(_text).Count;
    [Benchmark] public string? Replace() => _filter.Replace(_text);
}
