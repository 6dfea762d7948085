/*
 * Gathers assets in memory and packs them into one zip whose first entry is the index. Add checks
 * an asset and records its index entry beside its bytes; ToBytes then builds the index from those
 * records and writes the data in the same order. MainAsset may be set at any time before ToBytes,
 * which checks it. Building changes none of the collected state, so more assets can be added
 * afterwards and the bundle built again.
 */
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Engine;

/// <summary>
/// Writes a bundle file: a zip with the index entry "index.json" and one entry per asset. Output is
/// reproducible (fixed entry times, assets in the order added). Textures are stored, everything else deflated.
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Zip entries carry a time; using the current one would make equal input give different bytes.
    /// </summary>
    private static readonly DateTime EntryTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Holds the caller's arrays, not copies, so bytes edited after Add end up in the output.
    /// </summary>
    private readonly List<(BundleIndexEntry entry, byte[] bytes)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public string? MainAsset { get; set; }
    public int Count => _assets.Count;

    /// <summary>Adds an asset; its name must be new to the bundle (names compare without case).</summary>
    public void Add(string name, string kind, byte[] bytes, string extension = "")
    {
        if (string.IsNullOrEmpty(name) || name.Length > BundleIndex.MaxNameLength) throw new ArgumentException($"bad asset name '{name}'", nameof(name));
        if (string.IsNullOrEmpty(kind)) throw new ArgumentException("an asset needs a kind", nameof(kind));
        if (!_names.Add(name)) throw new ArgumentException($"asset '{name}' is already in bundle '{BundleName}'", nameof(name));
        // The entry path comes from the position, not the asset's name: the third asset with
        // extension ".png" becomes "assets/0002.png". D4 pads but does not cut, so position 10000
        // simply takes five digits.
        var entry = new BundleIndexEntry
        {
            Name = name,
            Kind = kind,
            Entry = $"assets/{_assets.Count:D4}{extension}",
            Size = bytes.LongLength,
        };
        _assets.Add((entry, bytes));
    }

    public byte[] ToBytes()
    {
        // Checked here and not in the setter, because the main asset may be named before it is
        // added.
        if (!string.IsNullOrEmpty(MainAsset) && !_names.Contains(MainAsset))
            throw new InvalidOperationException($"main asset '{MainAsset}' is not in bundle '{BundleName}'");
        var index = new BundleIndex { Name = BundleName, Main = string.IsNullOrEmpty(MainAsset) ? null : MainAsset };
        foreach (var (entry, _) in _assets) index.Assets.Add(entry);

        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            Put(zip, BundleIndex.EntryName, System.Text.Encoding.UTF8.GetBytes(index.ToJson()), store: false);
            // Texture bytes are read back as PNG, which is compressed already, so deflating them
            // again would gain little.
            foreach (var (entry, bytes) in _assets) Put(zip, entry.Entry, bytes, store: entry.Kind == AssetKinds.Texture);
            // Writes the zip's central directory, so it has to happen before the buffer is copied
            // out.
            zip.Finish();
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle through a temporary file and a rename.</summary>
    public void WriteTo(string path) => AtomicFile.WriteAllBytes(path, ToBytes());

    private static void Put(ZipOutputStream zip, string name, byte[] bytes, bool store)
    {
        var e = new ZipEntry(name) { DateTime = EntryTime, Size = bytes.LongLength };
        if (store)
        {
            // Stored data goes in unchanged, so its packed size equals its length and the checksum
            // can be set before the data is written.
            var crc = new Crc32();
            crc.Update(bytes);
            e.CompressionMethod = CompressionMethod.Stored;
            e.CompressedSize = bytes.LongLength;
            e.Crc = crc.Value;
        }
        zip.PutNextEntry(e);
        zip.Write(bytes, 0, bytes.Length);
        zip.CloseEntry();
    }
}
