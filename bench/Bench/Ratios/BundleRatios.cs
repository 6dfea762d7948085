using System.IO.Compression;
using Duvenor.Runtime.Modules;
using Engine;

namespace Bench.Ratios;

/// <summary>
/// Cold loads of one small text asset from each of 100 bundles (every bundle unloaded before a round), through the
/// loading facade and through the engine alone, against the floor: reading each bundle file and inflating all of
/// its entries with System.IO.Compression.
/// </summary>
public static class BundleRatios
{
    public static IReadOnlyList<RatioRow> ColdLoads(int rounds)
    {
        const int bundles = 100;
        using var world = new BundleBenchWorld(bundles, 1);
        var dir = UpdateConfig.STREAMING_ASSET_PATH;
        var files = world.BundleNames.Select(n => Path.Combine(dir, n)).ToArray();
        int loaded = 0;
        Action<EngineObject?> count = a => { if (a is not null) loaded++; };
        var warm = ResourceLoader.Create();

        // The facade's round in its two halves: releasing the last round's bundles, then the cold loads.
        var releases = new List<double>();
        var loads = new List<double>();
        void Facade()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            ResourceLoader.Destroy(warm);
            world.Module.CleanMemory();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            loaded = 0;
            var loader = ResourceLoader.Create();
            foreach (var n in world.AssetNames) loader.LoadAsset(n, count, ResourceLoadMethod.Sync);
            if (loaded != bundles) throw new InvalidOperationException($"loaded {loaded} of {bundles}");
            warm = loader;
            releases.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalSeconds);
            loads.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalSeconds);
        }

        void Engine()
        {
            int n = 0;
            for (int b = 0; b < bundles; b++)
            {
                var bundle = AssetBundle.LoadFromFile(files[b])!;
                if (bundle.LoadAsset(world.AssetNames[b]) is not null) n++;
                bundle.Unload(true);
            }
            if (n != bundles) throw new InvalidOperationException($"loaded {n} of {bundles}");
        }

        var scratch = new byte[64 * 1024];
        void Floor()
        {
            long total = 0;
            foreach (var f in files)
            {
                using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(f), writable: false), ZipArchiveMode.Read);
                foreach (var e in zip.Entries)
                {
                    using var s = e.Open();
                    int r;
                    while ((r = s.Read(scratch, 0, scratch.Length)) > 0) total += r;
                }
            }
            if (total == 0) throw new InvalidOperationException("nothing read");
        }

        var (facade, floor1) = RatioRunner.MedianSeconds(Facade, Floor, rounds, untilCompiled: true);
        Console.WriteLine(FormattableString.Invariant(
            $"facade round per bundle: release {RatioRunner.Median(releases.TakeLast(rounds).ToArray()) * 1e6 / bundles:F1} us, cold load {RatioRunner.Median(loads.TakeLast(rounds).ToArray()) * 1e6 / bundles:F1} us"));
        // The engine rounds open the files themselves: the facade's bundles must be closed first.
        ResourceLoader.Destroy(warm);
        world.Module.CleanMemory();
        var (engine, floor2) = RatioRunner.MedianSeconds(Engine, Floor, rounds, untilCompiled: true);
        const string anchor = "read the file, inflate every entry (System.IO.Compression)";
        return new[]
        {
            new RatioRow("cold load of one small asset per bundle, through `ResourceLoader` (Sync)", anchor, facade * 1e6 / bundles, floor1 * 1e6 / bundles, "us/bundle"),
            new RatioRow("cold load of one small asset per bundle, `AssetBundle` alone", anchor, engine * 1e6 / bundles, floor2 * 1e6 / bundles, "us/bundle"),
        };
    }
}
