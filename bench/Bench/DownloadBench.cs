using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using DevServer;
using Duvenor.Runtime.Modules;

namespace Bench;

/// <summary>
/// 2,000 files of 4 KiB to 1 MiB (about 200 MiB) from the local HTTP service on 127.0.0.1: the threaded
/// downloader with 8 threads and MD5 checks against curl fetching the same list with 8 parallel transfers.
/// Run: dotnet run -c Release --project bench/Bench -- --filter *DownloadBench*
/// Throughput is <see cref="DownloadSet.TotalMiB"/> divided by the mean time; the peak working set of the
/// benchmark process is printed at the end of each benchmark.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 8)]
public class DownloadBench
{
    private DownloadSet _set = null!;

    [Params(8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup() => _set = DownloadSet.Create(2000, 200L * 1024 * 1024);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// files {_set.Entries.Count}, {_set.TotalMiB:F1} MiB; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):F1} MiB; downloader block peak {_set.LastBlockPeak / 1024} KiB");
        _set.Dispose();
    }

    [IterationSetup]
    public void ClearTarget() => _set.ClearTarget();

    [Benchmark(Baseline = true)]
    public void Curl() => _set.RunCurl(Threads);

    [Benchmark]
    public void ThreadedDownloader() => _set.RunDownloader(Threads);
}

/// <summary>The served files, the target folder and one run of each client.</summary>
public sealed class DownloadSet : IDisposable
{
    private DownloadSet(string root) => Root = root;

    public string Root { get; }
    public string ServeFolder => Path.Combine(Root, "served");
    public string TargetFolder => Path.Combine(Root, "target");
    public HttpDevService Service { get; private set; } = null!;
    public List<(string name, int size, string md5)> Entries { get; } = new();
    public long TotalBytes { get; private set; }
    public double TotalMiB => TotalBytes / (1024.0 * 1024);
    public int LastBlockPeak { get; private set; }

    /// <summary>Sizes spread log-uniformly between 4 KiB and 1 MiB, scaled so that they add up to about <paramref name="totalBytes"/>.</summary>
    public static DownloadSet Create(int count, long totalBytes)
    {
        var set = new DownloadSet(Path.Combine(Path.GetTempPath(), "dl-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        var rng = new Random(12345);
        const int min = 4 * 1024, max = 1024 * 1024;
        var sizes = new double[count];
        for (int i = 0; i < count; i++) sizes[i] = Math.Exp(Math.Log(min) + rng.NextDouble() * (Math.Log(max) - Math.Log(min)));
        // A log-uniform spread is heavier than the target: pull the sizes down towards the small end.
        double exponent = 1.0;
        for (int round = 0; round < 40; round++)
        {
            double sum = 0;
            foreach (var s in sizes) sum += min * Math.Pow(s / min, exponent);
            if (Math.Abs(sum - totalBytes) < totalBytes * 0.005) break;
            exponent *= sum > totalBytes ? 0.97 : 1.02;
        }
        var fixedSizes = new int[count];
        for (int i = 0; i < count; i++) fixedSizes[i] = (int)Math.Clamp(min * Math.Pow(sizes[i] / min, exponent), min, max);
        return set.Serve(fixedSizes, rng);
    }

    /// <summary><paramref name="count"/> files of <paramref name="size"/> bytes each.</summary>
    public static DownloadSet CreateFixed(int count, int size) =>
        new DownloadSet(Path.Combine(Path.GetTempPath(), "dl-ratio-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + count))
            .Serve(Enumerable.Repeat(size, count).ToArray(), new Random(count));

    private DownloadSet Serve(int[] sizes, Random rng)
    {
        var set = this;
        Directory.CreateDirectory(set.ServeFolder);
        var buffer = new byte[sizes.Max()];
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            rng.NextBytes(buffer.AsSpan(0, size));
            var name = $"res/{i % 20:D2}/file{i:D4}.bundle";
            var path = Path.Combine(set.ServeFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer.AsSpan(0, size).ToArray());
            set.Entries.Add((name, size, Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, size)))));
            set.TotalBytes += size;
        }
        set.Service = new HttpDevService(set.ServeFolder);
        set.Service.MaxRecordedRequests = 16;
        set.Service.Start();
        return set;
    }

    public void ClearTarget()
    {
        if (Directory.Exists(TargetFolder)) Directory.Delete(TargetFolder, true);
        Directory.CreateDirectory(TargetFolder);
    }

    /// <summary>One batch through the threaded downloader; throws when a file failed.</summary>
    public void RunDownloader(int threads)
    {
        int done = 0, failed = 0;
        using var finished = new ManualResetEventSlim();
        var list = new List<DownResInfo>(Entries.Count);
        foreach (var (name, size, md5) in Entries) list.Add(new DownResInfo(name, size, md5, 1));
        using var downloader = new HttpThreadRequest((_, ok) =>
        {
            if (!ok) Interlocked.Increment(ref failed);
            if (Interlocked.Increment(ref done) == list.Count) finished.Set();
        }, TargetFolder, Service.BaseUrl, threads);
        downloader.AddDownFiles(list, 0);
        downloader.StartDown();
        if (!finished.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("downloads did not finish");
        LastBlockPeak = downloader.PeakBlockMemory;
        if (failed > 0) throw new InvalidOperationException(failed + " downloads failed");
    }

    /// <summary>The same list through curl with parallel transfers, in one run.</summary>
    public void RunCurl(int parallel)
    {
        var config = Path.Combine(Root, "curl.cfg");
        if (!File.Exists(config))
        {
            var sb = new StringBuilder();
            foreach (var (name, _, _) in Entries)
            {
                sb.Append("url = \"").Append(Service.BaseUrl).Append('/').Append(name).Append("\"\n");
                sb.Append("output = \"").Append(Path.Combine(TargetFolder, name)).Append("\"\n");
            }
            File.WriteAllText(config, sb.ToString());
        }
        var psi = new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--create-dirs", "--parallel",
            "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture), "--config", config])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("curl did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
    }

    public void Dispose()
    {
        Service.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
