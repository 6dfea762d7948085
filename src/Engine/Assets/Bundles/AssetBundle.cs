using System.IO.Compression;
using ICSharpCode.SharpZipLib.Checksum;

namespace Engine;

/// <summary>
/// An open bundle file (see docs/bundle-format.md). Opening reads only the index; assets are read on demand
/// and kept, so loading a name twice gives the same object until the asset or the bundle is unloaded.
/// Asset names compare without regard to case. A file that is already open cannot be opened again until it
/// is unloaded. A bundle may also be opened from bytes in memory (a download); each such bundle is its own
/// and has no file path. Loads and polls of requests belong on the main thread; the reading and decoding
/// behind the asynchronous calls runs on worker threads.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, object> OpenFiles = new(StringComparer.Ordinal);

    private readonly object _zipGate = new();
    private readonly Dictionary<string, BundleIndexEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _names;
    private static long s_memoryBundles;

    private readonly string _fullPath;
    // The key of this bundle among the open ones: its full path, or a made-up key for a bundle in memory.
    private readonly string _openKey;
    private ZipArchive? _zip;

    private AssetBundle(string name, string fullPath, string openKey, ZipArchive zip, BundleIndex index) : base(name)
    {
        _fullPath = fullPath;
        _openKey = openKey;
        _zip = zip;
        _names = new string[index.Assets.Count];
        for (int i = 0; i < index.Assets.Count; i++)
        {
            _entries[index.Assets[i].Name] = index.Assets[i];
            _names[i] = index.Assets[i].Name;
        }
        MainAssetName = string.IsNullOrEmpty(index.Main) ? null : _entries[index.Main].Name;
    }

    /// <summary>The file this bundle was opened from (full path); empty for a bundle opened from memory.</summary>
    public string FilePath => _fullPath;

    /// <summary>Whether the bundle was opened from bytes in memory.</summary>
    public bool IsInMemory => _fullPath.Length == 0;

    /// <summary>The asset named as the bundle's main asset, or null.</summary>
    public string? MainAssetName { get; }

    public bool IsUnloaded => _zip is null;

    // ---- opening ----------------------------------------------------------------------------------

    /// <summary>
    /// Opens a bundle file and reads its index. <paramref name="crc"/> 0 skips the checksum check (otherwise it
    /// is the CRC-32 of the bundle's bytes); <paramref name="offset"/> is where the bundle starts in the file.
    /// Null (with an error line) when the file is missing, broken or already open.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        if (!TryReserve(path, out var full)) return null;
        return OpenFile(path, full, crc, offset);
    }

    /// <summary>Opens a bundle file on a worker thread; poll the request (or read its bundle, which waits).</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        if (!TryReserve(path, out var full)) return BundleOpenRequest.Failed();
        return new BundleOpenRequest(Task.Run(() => OpenFile(path, full, crc, offset)));
    }

    /// <summary>
    /// Opens a bundle from its bytes (for example a download). <paramref name="crc"/> 0 skips the checksum check.
    /// The bundle reads its assets from <paramref name="binary"/> for as long as it is open, so the array must
    /// not change until the bundle is unloaded. Null (with an error line) when the bytes are not a bundle.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        if (!TryReserveMemory(binary, out var key)) return null;
        return OpenMemory(binary, key, crc);
    }

    /// <summary>Opens a bundle from its bytes on a worker thread; the same rules as <see cref="LoadFromMemory"/>.</summary>
    public static BundleOpenRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        if (!TryReserveMemory(binary, out var key)) return BundleOpenRequest.Failed();
        return new BundleOpenRequest(Task.Run(() => OpenMemory(binary, key, crc)));
    }

    private static bool TryReserveMemory(byte[]? binary, out string key)
    {
        key = string.Empty;
        if (binary is null || binary.Length == 0)
        {
            EngineLog.Error("Unable to open bundle from memory: no bytes given");
            return false;
        }
        key = "memory:" + Interlocked.Increment(ref s_memoryBundles).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (OpenFiles) OpenFiles.Add(key, key);
        return true;
    }

    private static AssetBundle? OpenMemory(byte[] binary, string key, uint crc)
    {
        try
        {
            var bundle = OpenStream(new MemoryStream(binary, writable: false), "memory bundle", string.Empty, key, crc);
            Publish(key, bundle);
            return bundle;
        }
        catch (Exception e)
        {
            Release(key);
            EngineLog.Error($"Unable to open bundle from memory ({binary.Length} bytes): {e.Message}");
            return null;
        }
    }

    private static AssetBundle? OpenFile(string path, string full, uint crc, ulong offset)
    {
        try
        {
            var bundle = Open(path, full, crc, offset);
            Publish(full, bundle);
            return bundle;
        }
        catch (Exception e)
        {
            Release(full);
            EngineLog.Error($"Unable to open bundle file {path}: {e.Message}");
            return null;
        }
    }

    private static bool TryReserve(string path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("Unable to open bundle file: no path given");
            return false;
        }
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Error($"Unable to open bundle file {path}: {e.Message}");
            return false;
        }
        lock (OpenFiles)
        {
            if (OpenFiles.TryAdd(full, path)) return true;
        }
        EngineLog.Error($"The bundle file {path} is already open; unload it before opening it again");
        return false;
    }

    private static void Publish(string full, AssetBundle bundle)
    {
        lock (OpenFiles) OpenFiles[full] = bundle;
    }

    private static void Release(string full)
    {
        lock (OpenFiles) OpenFiles.Remove(full);
    }

    /// <summary>Bundle files up to this size are read into memory when they are opened.</summary>
    public const long SmallFileBytes = 256 * 1024;

    private static AssetBundle Open(string path, string full, uint crc, ulong offset)
    {
        Stream stream;
        // Opening answers whether the file is there: no separate look-up first.
        try { stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new FileNotFoundException("no such file"); }
        try
        {
            if (stream.Length <= SmallFileBytes)
            {
                // A small bundle is read whole: one read instead of a seek and a read per zip record, and the
                // file is not held open.
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                stream.Dispose();
                stream = new MemoryStream(bytes, writable: false);
            }
            if (offset > 0)
            {
                if (offset >= (ulong)stream.Length) throw new InvalidDataException($"offset {offset} is past the end of the file");
                stream = new WindowStream(stream, (long)offset) { Position = 0 };
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return OpenStream(stream, Path.GetFileName(path), full, full, crc);
    }

    /// <summary>Reads the index from a bundle stream, which the bundle then owns (it is closed on failure).</summary>
    private static AssetBundle OpenStream(Stream stream, string fallbackName, string full, string key, uint crc)
    {
        // Our own bundles are plain zips without passwords: the runtime's inflater reads them far faster than
        // SharpZipLib's (which stays for the password-protected update archives).
        ZipArchive? zip = null;
        try
        {
            if (crc != 0)
            {
                var actual = Checksum(stream);
                if (actual != crc) throw new InvalidDataException($"checksum {actual:x8} does not match the expected {crc:x8}");
                stream.Position = 0;
            }
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("not a bundle (no index)");
            var index = BundleIndex.Parse(ReadEntry(indexEntry, BundleIndex.MaxIndexBytes));
            foreach (var a in index.Assets)
            {
                var ze = zip.GetEntry(a.Entry) ?? throw new InvalidDataException($"asset '{a.Name}' has no data entry");
                if (ze.Length != a.Size) throw new InvalidDataException($"asset '{a.Name}' has {ze.Length} bytes, the index says {a.Size}");
            }
            var name = string.IsNullOrEmpty(index.Name) ? fallbackName : index.Name;
            return new AssetBundle(name, full, key, zip, index);
        }
        catch
        {
            if (zip is not null) zip.Dispose();
            else stream.Dispose();
            throw;
        }
    }

    private static uint Checksum(Stream s)
    {
        var crc = new Crc32();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0) crc.Update(new ArraySegment<byte>(buffer, 0, n));
        return (uint)crc.Value;
    }

    /// <summary>Largest asset read into memory at once.</summary>
    public const long MaxAssetBytes = 512L * 1024 * 1024;

    private static byte[] ReadEntry(ZipArchiveEntry ze, long limit)
    {
        if (ze.Length < 0 || ze.Length > limit) throw new InvalidDataException($"entry '{ze.FullName}' is too large ({ze.Length} bytes)");
        var bytes = new byte[ze.Length];
        using var s = ze.Open();
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n <= 0) throw new InvalidDataException($"entry '{ze.FullName}' ends early");
            read += n;
        }
        if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{ze.FullName}' is longer than it claims");
        return bytes;
    }

    // ---- names --------------------------------------------------------------------------------------

    /// <summary>The names of every asset in the bundle, in index order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && _entries.ContainsKey(name);

    /// <summary>The stored kind of an asset ("text", "texture", ...), or null.</summary>
    public string? GetAssetKind(string name) => !string.IsNullOrEmpty(name) && _entries.TryGetValue(name, out var e) ? e.Kind : null;

    // ---- synchronous loads ----------------------------------------------------------------------------

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose type is <paramref name="type"/> or derives from it (any type when null);
    /// null when the bundle has none such.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        if (!Resolve(name, type, out var entry, out var handler)) return null;
        var cached = Cached(entry.Name);
        if (cached is not null) return cached;
        var prepared = Prepare(entry, handler);
        return prepared is null ? null : Materialize(entry, handler, prepared);
    }

    public EngineObject? LoadMainAsset() => MainAssetName is null ? null : LoadAsset(MainAssetName);

    /// <summary>Every asset of the type (every asset when null), in index order.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        var list = new List<EngineObject>(_names.Length);
        foreach (var n in _names)
        {
            var a = LoadAsset(n, type);
            if (a is not null) list.Add(a);
        }
        return list.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        var all = LoadAllAssets(typeof(T));
        var r = new T[all.Length];
        for (int i = 0; i < all.Length; i++) r[i] = (T)all[i];
        return r;
    }

    // ---- asynchronous loads ----------------------------------------------------------------------------

    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads one asset on a worker thread; the asset is made on the main thread when the request is polled.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null)
    {
        if (!Resolve(name, type, out var entry, out var handler)) return AssetLoadRequest.Empty(this, single: true);
        var cached = Cached(entry.Name);
        if (cached is not null) return AssetLoadRequest.Ready(this, cached);
        return AssetLoadRequest.Start(this, new[] { (entry, handler) }, single: true);
    }

    public AssetLoadRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null)
    {
        var jobs = new List<(BundleIndexEntry, AssetKindHandler)>(_names.Length);
        foreach (var n in _names)
            if (Resolve(n, type, out var entry, out var handler)) jobs.Add((entry, handler));
        return jobs.Count == 0 ? AssetLoadRequest.Empty(this, single: false) : AssetLoadRequest.Start(this, jobs.ToArray(), single: false);
    }

    // ---- shared steps ------------------------------------------------------------------------------------

    private bool Resolve(string name, Type? type, out BundleIndexEntry entry, out AssetKindHandler handler)
    {
        entry = null!;
        handler = null!;
        if (IsUnloaded)
        {
            EngineLog.Error($"Bundle '{Name}' was unloaded; asset '{name}' cannot be loaded from it");
            return false;
        }
        if (string.IsNullOrEmpty(name) || !_entries.TryGetValue(name, out var e)) return false;
        var h = AssetKinds.Get(e.Kind);
        if (h is null)
        {
            EngineLog.Error($"Asset '{e.Name}' of bundle '{Name}' has kind '{e.Kind}', which this engine cannot load");
            return false;
        }
        if (type is not null && !type.IsAssignableFrom(h.AssetType)) return false;
        entry = e;
        handler = h;
        return true;
    }

    internal EngineObject? Cached(string name)
    {
        lock (_loaded)
        {
            if (!_loaded.TryGetValue(name, out var o)) return null;
            if (IsAlive(o)) return o;
            _loaded.Remove(name);
            return null;
        }
    }

    /// <summary>Reads and decodes one asset; any thread. Null (logged) when it fails or the bundle is closed.</summary>
    internal object? Prepare(BundleIndexEntry entry, AssetKindHandler handler)
    {
        try
        {
            byte[] bytes;
            lock (_zipGate)
            {
                if (_zip is null) return null;
                var ze = _zip.GetEntry(entry.Entry) ?? throw new InvalidDataException("data entry is missing");
                bytes = ReadEntry(ze, MaxAssetBytes);
            }
            return handler.Prepare(entry.Name, bytes);
        }
        catch (Exception e)
        {
            // A broken asset must not throw into the caller's frame; it loads as absent.
            EngineLog.Error($"Asset '{entry.Name}' of bundle '{Name}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes the asset from its prepared form and caches it; main thread.</summary>
    internal EngineObject? Materialize(BundleIndexEntry entry, AssetKindHandler handler, object prepared)
    {
        if (IsUnloaded) return null;
        var cached = Cached(entry.Name);
        if (cached is not null) return cached;
        EngineObject asset;
        try
        {
            // Templates name meshes and textures of their own bundle.
            using (AssetReferences.LoadingFrom(this)) asset = handler.Create(entry.Name, prepared);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Asset '{entry.Name}' of bundle '{Name}' could not be made: {e.Message}");
            return null;
        }
        lock (_loaded) _loaded[entry.Name] = asset;
        return asset;
    }

    // ---- unloading ----------------------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed
    /// too (templates included; instances made from templates stay); without it they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        ZipArchive? zip;
        lock (_zipGate)
        {
            zip = _zip;
            _zip = null;
        }
        if (zip is null) return;
        zip.Dispose();
        lock (OpenFiles)
        {
            if (OpenFiles.TryGetValue(_openKey, out var o) && ReferenceEquals(o, this)) OpenFiles.Remove(_openKey);
        }
        EngineObject[] loaded;
        lock (_loaded)
        {
            loaded = new EngineObject[_loaded.Count];
            _loaded.Values.CopyTo(loaded, 0);
            _loaded.Clear();
        }
        if (unloadAllLoadedObjects)
            foreach (var o in loaded) DestroyImmediate(o);
        IsDestroyed = true;
    }

    protected internal override void OnDestroyed() => Unload(false);

    /// <summary>
    /// Unloads one loaded asset: the bundle that made it forgets it and the asset is destroyed, so a later
    /// load reads it anew. Scene-object templates cannot be unloaded this way (false, with an error line).
    /// </summary>
    public static bool UnloadAsset(EngineObject? asset)
    {
        if (!IsAlive(asset)) return false;
        if (asset is SceneObject or Component)
        {
            EngineLog.Error($"UnloadAsset cannot unload scene object '{asset!.Name}'; destroy it instead");
            return false;
        }
        foreach (var b in GetAllLoadedAssetBundles()) b.Forget(asset!);
        DestroyImmediate(asset);
        return true;
    }

    private void Forget(EngineObject asset)
    {
        lock (_loaded)
        {
            foreach (var (k, v) in _loaded)
            {
                if (!ReferenceEquals(v, asset)) continue;
                _loaded.Remove(k);
                return;
            }
        }
    }

    /// <summary>Every bundle open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (OpenFiles)
        {
            var list = new List<AssetBundle>(OpenFiles.Count);
            foreach (var v in OpenFiles.Values)
                if (v is AssetBundle b) list.Add(b);
            return list.ToArray();
        }
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>A read-only view of a stream from an offset on, so a bundle can sit inside a larger file.</summary>
    private sealed class WindowStream(Stream inner, long start) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length - start;

        public override long Position
        {
            get => inner.Position - start;
            set => inner.Position = start + value;
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);

        public override long Seek(long offset, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => inner.Seek(start + offset, SeekOrigin.Begin) - start,
            SeekOrigin.Current => inner.Seek(offset, SeekOrigin.Current) - start,
            _ => inner.Seek(offset, SeekOrigin.End) - start,
        };

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
