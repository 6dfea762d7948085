using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// A downloaded bundle body (64 small text assets and one 1 MiB asset of random bytes, about 1 MiB) opened as a bundle and
/// one asset read from it: straight from the bytes in memory, against writing it to a temporary file first and
/// opening that file (what the polled request did before bundles could open from memory).
/// Run: dotnet run -c Release --project bench/Bench -- --filter *DownloadBundleBench*
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class DownloadBundleBench
{
    private byte[] _body = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        var w = new AssetBundleWriter("web/remote.bundle");
        for (int i = 0; i < 64; i++) w.Add("text" + i, AssetKinds.Text, Encoding.UTF8.GetBytes(new string('x', 2000) + i), ".txt");
        var blob = new byte[1024 * 1024];
        new Random(7).NextBytes(blob);
        w.Add("blob", AssetKinds.Text, blob, ".bin");
        _body = w.ToBytes();
        _folder = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public int TempFile()
    {
        var file = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(file, _body);
        var bundle = AssetBundle.LoadFromFile(file)!;
        int n = bundle.LoadAsset<TextAsset>("text63")!.Text.Length;
        bundle.Unload(true);
        File.Delete(file);
        return n;
    }

    [Benchmark]
    public int FromMemory()
    {
        var bundle = AssetBundle.LoadFromMemory(_body)!;
        int n = bundle.LoadAsset<TextAsset>("text63")!.Text.Length;
        bundle.Unload(true);
        return n;
    }
}
