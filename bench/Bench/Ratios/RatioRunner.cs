using System.Diagnostics;

namespace Bench.Ratios;

/// <summary>One measured row: the path, its floor in the same process and what they cost per operation.</summary>
public sealed record RatioRow(string Path, string Anchor, double PathCost, double AnchorCost, string Unit)
{
    /// <summary>Path cost over anchor cost (above 1: the path is slower).</summary>
    public double CostRatio => PathCost / AnchorCost;
}

/// <summary>
/// Measures a path against its floor in one process: rounds alternate between the two (so a busy neighbour on
/// the shared machine hits both alike) and each side's figure is the median of its rounds.
/// </summary>
public static class RatioRunner
{
    /// <summary>
    /// Median seconds of <paramref name="rounds"/> runs of each action, taken turn about after warm-ups: at least
    /// <paramref name="warmups"/> of each and at least <paramref name="minWarmupSeconds"/> in all, so that the
    /// runtime has moved both sides' code off its first quick compile (the framework's floor code is precompiled
    /// and would otherwise race unoptimised code of ours). With <paramref name="untilCompiled"/> the warm-up goes
    /// on (up to <see cref="MaxCompileWaitSeconds"/>) until the runtime compiled no method for
    /// <see cref="CompileQuietSeconds"/>: a long chain of our methods, each moved up through the runtime's tiers
    /// on its own, takes several seconds to settle, and a second of warm-up measures much of it unoptimised.
    /// </summary>
    public static (double Path, double Anchor) MedianSeconds(Action path, Action anchor, int rounds, int warmups = 3,
        double minWarmupSeconds = 1.0, bool untilCompiled = false)
    {
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmups || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < minWarmupSeconds; i++) { path(); anchor(); }
        if (untilCompiled) WarmUntilCompiled(() => { path(); anchor(); });
        var p = new double[rounds];
        var a = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            // Swap who goes first each round so neither side always runs on a warm cache.
            if ((i & 1) == 0) { p[i] = Time(path); a[i] = Time(anchor); }
            else { a[i] = Time(anchor); p[i] = Time(path); }
        }
        return (Median(p), Median(a));
    }

    public const double CompileQuietSeconds = 0.5;
    public const double MaxCompileWaitSeconds = 15;

    /// <summary>Runs <paramref name="step"/> until a stretch of <see cref="CompileQuietSeconds"/> compiled nothing.</summary>
    private static void WarmUntilCompiled(Action step)
    {
        long start = Stopwatch.GetTimestamp(), quietSince = start;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < MaxCompileWaitSeconds)
        {
            step();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(quietSince).TotalSeconds >= CompileQuietSeconds) return;
        }
        Console.WriteLine($"(warm-up: the runtime still compiled after {MaxCompileWaitSeconds} s)");
    }

    public static double Time(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    public static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        int n = v.Length;
        return n == 0 ? double.NaN : (n & 1) == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }

    /// <summary>Per-call nanoseconds of two loops of <paramref name="ops"/> operations each.</summary>
    public static RatioRow PerCall(string path, string anchor, Action pathLoop, Action anchorLoop, int ops, int rounds)
    {
        var (p, a) = MedianSeconds(pathLoop, anchorLoop, rounds);
        return new RatioRow(path, anchor, p * 1e9 / ops, a * 1e9 / ops, "ns");
    }

    public static void Print(IEnumerable<RatioRow> rows)
    {
        Console.WriteLine("| path | cost | anchor | anchor cost | cost ratio | throughput ratio |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Path} | {r.PathCost:F1} {r.Unit} | {r.Anchor} | {r.AnchorCost:F1} {r.Unit} | {r.CostRatio:F2}x | {1 / r.CostRatio:F2} |");
    }
}
