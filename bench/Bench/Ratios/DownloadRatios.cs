/*
 * Fetches two batches of files with the downloader and with curl, each batch under both log
 * configurations, which yields four rows. Downloads prepares the two configuration texts and a
 * temporary root folder; Measure restarts logging with one text, then times both sides on the same
 * DownloadSet. LogManager and the App paths are static, so a configuration stays in force until
 * the next Measure replaces it.
 */
using System.Text;
using BundleBuilder;
using Duvenor.Runtime.Services;
using Engine;

namespace Bench.Ratios;

/// <summary>
/// The threaded downloader (8 threads, MD5 check of every file) against curl fetching the same files from the same
/// local HTTP service with <c>--parallel --parallel-max 8</c>, with logging set up from the shipped configuration
/// (content/bundles/config/logconfig/LogConfig.xml) and, for comparison, from the same file without its line for
/// the downloader's logger (every per-block INFO line then reaches the rolling file).
/// </summary>
public static class DownloadRatios
{
    public static IReadOnlyList<RatioRow> Downloads(int rounds)
    {
        string root = Path.Combine(Path.GetTempPath(), "dl-ratio-log-" + Environment.ProcessId);
        string shipped = File.ReadAllText(Path.Combine(LuaRatios.RepoRoot(), "content", "bundles", "config", "logconfig", "LogConfig.xml"));
        // Singleline lets the lazy match cross line breaks, so a logger element spread over
        // several lines goes up to its first closing tag.
        string verbose = System.Text.RegularExpressions.Regex.Replace(shipped, "<logger name=\"Duvenor.Runtime.Modules.HttpThreadRequest\">.*?</logger>", "",
            System.Text.RegularExpressions.RegexOptions.Singleline);
        if (verbose == shipped) throw new InvalidOperationException("the shipped configuration has no line for the downloader");
        var rows = new List<RatioRow>();
        try
        {
            foreach (var (count, size, label) in new[] { (4, 64 << 20, "4 x 64 MiB"), (200, 256 << 10, "200 x 256 KiB") })
            {
                using var set = DownloadSet.CreateFixed(count, size);
                rows.Add(Measure(set, root, shipped, rounds, $"downloads {label}, MD5 checked, shipped log configuration"));
                // The verbose run takes a third of the rounds but no fewer than three: 30 gives
                // 10, 6 gives 3.
                rows.Add(Measure(set, root, verbose, Math.Max(3, rounds / 3), $"downloads {label}, MD5 checked, downloader's logger at INFO"));
            }
        }
        finally
        {
            LogManager.Destroy();
            // Logging is shut down first because its paths lie under this folder. A failed delete
            // is swallowed so that it can't replace the rows or an exception already on its way
            // out.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return rows;
    }

    private static RatioRow Measure(DownloadSet set, string root, string config, int rounds, string path)
    {
        LogManager.Destroy();
        UseLogConfig(root, config);
        var (ours, curl) = RatioRunner.MedianSeconds(
            () => { set.ClearTarget(); set.RunDownloader(8); },
            () => { set.ClearTarget(); set.RunCurl(8); }, rounds, warmups: 1);
        double mib = set.TotalMiB;
        // The ratio divides times, so it is inverted: 2 s for ours and 1 s for curl give 0.50, and
        // above 1 the downloader is faster.
        Console.WriteLine($"{path}: ours {mib / ours:F0} MiB/s, curl {mib / curl:F0} MiB/s, throughput ratio {curl / ours:F2}");
        return new RatioRow(path, "curl --parallel --parallel-max 8, same server", ours * 1e3, curl * 1e3, "ms/batch");
    }

    private static void UseLogConfig(string root, string xml)
    {
        EngineLog.WriteToConsole = false;
        var content = Path.Combine(root, "content-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(content, "bundles", "config", "logconfig");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "LogConfig.xml"), xml, new UTF8Encoding(false));
        App.PackagedPath = Path.Combine(root, "packaged");
        App.TemporaryCachePath = Path.Combine(root, "cache");
        App.PersistentDataPath = Path.Combine(root, "data");
        PackBuilder.Build(content, App.PackagedPath);
        // Init comes last, once the paths are set and the pack holds the given XML.
        LogManager.Init();
    }
}
