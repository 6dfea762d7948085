/*
 * Checks HashHelpers, which picks prime table sizes, and HashMap, which is used both directly and
 * through its base type Map. The prime tests compare the results with fixed values and, beyond the
 * built-in table, with a slow independent test by trial division. The map tests go through adding,
 * reading, walking and removing, including the exceptions that come through from the underlying
 * table. Walk results are sorted first, so no test depends on the enumeration order.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class HashMapTests
{
    private static bool NaivePrime(int n)
    {
        if (n < 2) return false;
        // The product is computed as long because d * d could overflow int for candidates near the
        // int maximum.
        for (int d = 2; (long)d * d <= n; d++) if (n % d == 0) return false;
        return true;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(108, 131)]
    [InlineData(7199369, 7199369)]
    public void GetPrimeTakesTheTableFirst(int min, int expected)
    {
        // Table entries win over the nearest prime: 108 gives 131 although 109 is prime.
        Assert.Equal(expected, HashHelpers.GetPrime(min));
    }

    [Fact]
    public void GetPrimeBeyondTheTableSkipsPrimesAfterAMultipleOf101()
    {
        int last = HashHelpers.primes[^1];
        int got = HashHelpers.GetPrime(last + 1);
        Assert.True(got > last);
        Assert.True(NaivePrime(got));
        Assert.NotEqual(0, (got - 1) % HashHelpers.HashPrime);
        // Shows that the result is the smallest one allowed: any prime passed over must be one
        // more than a multiple of HashPrime.
        for (int i = last + 1; i < got; i++)
            Assert.False(NaivePrime(i) && (i - 1) % HashHelpers.HashPrime != 0, $"{i} should have been chosen");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(9, false)]
    [InlineData(1, true)]
    [InlineData(25, false)]
    [InlineData(7199369, true)]
    [InlineData(4, false)]
    public void IsPrimeTriesOddDivisorsUpToTheRoot(int candidate, bool expected)
    {
        Assert.Equal(expected, HashHelpers.IsPrime(candidate));
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(1_100_000_000, HashHelpers.MaxPrimeArrayLength)]
    [InlineData(HashHelpers.MaxPrimeArrayLength - 1, HashHelpers.MaxPrimeArrayLength)]
    public void ExpandPrimeDoublesUpToTheCap(int oldSize, int expected)
    {
        // 3 doubles to 6 and the next table prime is 7. Twice 1,100,000,000 no longer fits an int,
        // so the result is held at the cap.
        Assert.Equal(expected, HashHelpers.ExpandPrime(oldSize));
    }

    [Fact]
    public void NullHandlersCallNothingAndChangeNothing()
    {
        var map = new HashMap<string, int>();
        map["a"] = 1;
        map.Foreach(null!);
        map.ForeachKeys(null!);
        map.ForeachValues(null!);
        Assert.Equal(1, map.Count);
        Assert.Equal(1, map["a"]);
    }

    [Fact]
    public void MapOperationsForwardToTheTable()
    {
        Map<string, int> map = new HashMap<string, int>(4);
        Assert.True(map.IsEmpty);
        Assert.True(map.Add("a", 1));
        // Add refuses a key that is present, whereas the indexer below overwrites the value with
        // 3.
        Assert.Throws<ArgumentException>(() => map.Add("a", 2));
        map["a"] = 3;
        map["b"] = 4;
        Assert.Equal(3, map["a"]);
        Assert.Throws<KeyNotFoundException>(() => map["zz"]);
        Assert.True(map.TryGetValue("b", out var b));
        Assert.Equal(4, b);
        Assert.False(map.TryGetValue("zz", out _));
        Assert.True(map.ContainsValue(4));
        Assert.False(map.ContainsValue(1));

        var pairs = new List<string>();
        map.Foreach((k, v) => pairs.Add(k + v));
        Assert.Equal(new[] { "a3", "b4" }, pairs.OrderBy(x => x));
        var keys = new List<string>();
        map.ForeachKeys(keys.Add);
        Assert.Equal(new[] { "a", "b" }, keys.OrderBy(x => x));
        int sum = 0;
        map.ForeachValues(v => sum += v);
        Assert.Equal(7, sum);
        Assert.Equal(2, map.TEnumerable.Count());

        // Growing the table during a walk surfaces as the table's own error.
        Assert.Throws<InvalidOperationException>(() => map.ForeachKeys(k => map["new" + k] = 0));

        // The interrupted walk had already stored its first new key before the error came up, but
        // "a" is untouched and can still be removed.
        Assert.True(map.Remove("a"));
        Assert.False(map.ContainsKey("a"));
        map.Clear();
        Assert.True(map.IsEmpty);
        Assert.False(map.Remove("b"));
    }
}
