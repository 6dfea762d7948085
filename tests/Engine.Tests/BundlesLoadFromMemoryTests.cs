/*
 * Exercises opening asset bundles from a byte array, both directly and through the async request.
 * Sample builds a two-asset bundle in memory and Crc gives the checksum the loader compares
 * against; the tests then open the bytes, read assets back and look at the list of open bundles.
 * That list is static, so the BundleScratch held by the test class captures error lines and
 * unloads what is left open on dispose.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;

namespace Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps them from
/// changing the static bundle list under one another.
/// </summary>
[Collection("World")]
public sealed class BundlesLoadFromMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each theory row starts with its own folder
    /// and an empty error list.
    /// </summary>
    private readonly BundleScratch _s = new();

    public void Dispose() => _s.Dispose();

    private static byte[] Sample(string name = "web/icons.bundle")
    {
        var w = new AssetBundleWriter(name) { MainAsset = "Note" };
        w.Add("Note", AssetKinds.Text, Encoding.UTF8.GetBytes("hello"), ".txt");
        w.Add("Icon", AssetKinds.Texture, TestPng.Encode(2, 2, (x, y) => (9, 8, 7, 255)), ".png");
        return w.ToBytes();
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = new Crc32();
        crc.Update(bytes);
        return (uint)crc.Value;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bytes_open_as_a_bundle_without_a_file(bool async)
    {
        var bytes = Sample();
        // The async form reads Bundle straight after the call without polling, so the property has
        // to give the finished bundle at that point.
        var b = async ? AssetBundle.LoadFromMemoryAsync(bytes, Crc(bytes)).Bundle : AssetBundle.LoadFromMemory(bytes, Crc(bytes));

        Assert.NotNull(b);
        Assert.Equal("web/icons.bundle", b!.Name);
        Assert.True(b.IsInMemory);
        Assert.Equal("", b.FilePath);
        // The asset was added as "Note"; asking for "note" shows that lookup ignores case.
        Assert.Equal("hello", b.LoadAsset<TextAsset>("note")!.Text);
        Assert.Equal(((byte)9, (byte)8, (byte)7, (byte)255), b.LoadAsset<Texture2D>("Icon")!.GetPixel(1, 1));
        Assert.Contains(b, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_same_bytes_open_twice_as_two_bundles_and_each_unloads_on_its_own()
    {
        var bytes = Sample();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        var second = AssetBundle.LoadFromMemory(bytes)!;
        // A third copy comes from disk, so the test also covers a file bundle with the same inner
        // name standing beside the memory ones.
        var onDisk = _s.PathOf("same.bundle");
        File.WriteAllBytes(onDisk, bytes);
        var fromFile = AssetBundle.LoadFromFile(onDisk)!;

        Assert.NotSame(first, second);
        first.Unload(true);

        Assert.True(first.IsUnloaded);
        Assert.Null(first.LoadAsset<TextAsset>("Note"));
        Assert.Equal("hello", second.LoadAsset<TextAsset>("Note")!.Text);
        var open = AssetBundle.GetAllLoadedAssetBundles();
        Assert.DoesNotContain(first, open);
        Assert.Contains(second, open);
        Assert.Contains(fromFile, open);
    }

    [Fact]
    public void Assets_load_asynchronously_from_a_bundle_in_memory()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var request = b.LoadAllAssetsAsync();

        Assert.True(MemoryBundlePoll.Until(() => request.IsDone));
        Assert.Equal(2, request.AllAssets.Length);
    }

    /// <summary>
    /// Each row holds a fragment the error must contain. The checksum row passes valid bundle bytes
    /// with a wrong expected CRC of 1, so only the checksum can refuse it.
    /// </summary>
    public static TheoryData<string, byte[]?, uint> Refused => new()
    {
        { "no bytes given", null, 0 },
        { "no bytes given", [], 0 },
        { "checksum", Sample(), 1 },
        { "memory", Encoding.UTF8.GetBytes("not a zip"), 0 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_not_a_bundle_answer_null_with_an_error_line(string error, byte[]? bytes, uint crc)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes!, crc));
        Assert.Null(AssetBundle.LoadFromMemoryAsync(bytes!, crc).Bundle);

        // One line from the direct call and one from the async call: neither stays silent or
        // reports twice.
        Assert.Equal(2, _s.Errors.Count);
        Assert.All(_s.Errors, e => Assert.Contains(error, e));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}

internal static class MemoryBundlePoll
{
    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns true without
    /// sleeping, whatever the timeout.
    /// </summary>
    public static bool Until(Func<bool> condition, int timeoutMs = 10_000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}
