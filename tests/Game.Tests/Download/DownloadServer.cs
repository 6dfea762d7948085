using System.Security.Cryptography;
using DevServer;

namespace Game.Tests.Download;

/// <summary>
/// A temp folder served by the local HTTP service on 127.0.0.1, plus a second temp folder to download into.
/// Files are made with seeded random bytes so their digests are known.
/// </summary>
public sealed class DownloadServer : IDisposable
{
    public DownloadServer()
    {
        var root = Path.Combine(Path.GetTempPath(), "dl-tests-" + Guid.NewGuid().ToString("N"));
        ServeFolder = Path.Combine(root, "served");
        LocalFolder = Path.Combine(root, "local");
        Root = root;
        Directory.CreateDirectory(ServeFolder);
        Directory.CreateDirectory(LocalFolder);
        Service = new HttpDevService(ServeFolder);
        Service.Start();
    }

    public string Root { get; }
    public string ServeFolder { get; }
    public string LocalFolder { get; }
    public HttpDevService Service { get; }
    public string BaseUrl => Service.BaseUrl;

    public string Url(string name) => BaseUrl + "/" + name;

    public string LocalPath(string name) => Path.Combine(LocalFolder, name);

    /// <summary>Writes a served file of <paramref name="size"/> seeded random bytes; answers its bytes.</summary>
    public byte[] AddFile(string name, int size, int seed = 1)
    {
        var bytes = MakeBytes(size, seed);
        var path = Path.Combine(ServeFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public static byte[] MakeBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose()
    {
        Service.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Polls until the condition holds or the time runs out; answers the condition's last value.</summary>
    public static bool WaitUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }
}
