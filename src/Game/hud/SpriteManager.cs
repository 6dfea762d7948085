using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The sprite service module: counts sprite, texture and bundle references, frees bundles nobody uses on a
/// memory clean, and writes its part of the memory report.
/// </summary>
public class SpriteManager : UpdateModule, ISpriteService
{
    private readonly Dictionary<string, int> _bundleRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _spriteRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _textureRefs = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new();

    private ResourceLoader? _loader;

    /// <summary>The module's own loader: sprite bundles load and unload through it.</summary>
    public ResourceLoader Loader => _loader ??= ResourceLoader.Create();

    protected override void OnInit()
    {
        IoCRepository.Instance.Bind<ISpriteService>(this);
        MemoryMonitor.RegisterClean(CleanMemory);
        MemoryMonitor.RegisterPrint(ShowDetailMemory);
    }

    protected override void OnDispose()
    {
        MemoryMonitor.UnRegisterClean(CleanMemory);
        MemoryMonitor.UnRegisterPrint(ShowDetailMemory);
        IoCRepository.Instance.UnBind<ISpriteService>();
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
    }

    public void AddSpriteRef(string bundleName, string spriteName)
    {
        _bundleRefs[bundleName] = _bundleRefs.GetValueOrDefault(bundleName) + 1;
        _spriteRefs[spriteName] = _spriteRefs.GetValueOrDefault(spriteName) + 1;
    }

    public void ReleaseSpriteRef(string bundleName, string spriteName)
    {
        if (_bundleRefs.TryGetValue(bundleName, out var b)) _bundleRefs[bundleName] = b - 1;
        if (_spriteRefs.TryGetValue(spriteName, out var s)) _spriteRefs[spriteName] = s - 1;
    }

    public void AddTextureRef(string textureName) =>
        _textureRefs[textureName] = _textureRefs.GetValueOrDefault(textureName) + 1;

    public int GetBundleRefCount(string bundleName) => _bundleRefs.GetValueOrDefault(bundleName);

    /// <summary>Unloads every bundle whose sprite count is 0 or less and forgets its count.</summary>
    public void CleanMemory()
    {
        _scratch.Clear();
        foreach (var (name, count) in _bundleRefs)
            if (count <= 0) _scratch.Add(name);
        foreach (var name in _scratch)
        {
            _loader?.UnLoadAssetbundle(name);
            _bundleRefs.Remove(name);
        }
        _scratch.Clear();
    }

    public void ShowDetailMemory(TextWriter? writer)
    {
        if (writer is null) return;
        writer.WriteLine(">>>>>>> SpriteManager Begin <<<<<<<<");
        writer.WriteLine("....AssetBundle Ref Info");
        foreach (var (name, count) in _bundleRefs) writer.WriteLine(string.Format("  assetbundleName: {0}, count:{1}", name, count));
        writer.WriteLine("....Sprite Ref Info");
        foreach (var (name, count) in _spriteRefs) writer.WriteLine(string.Format("  sprite: {0}, count: {1}", name, count));
        writer.WriteLine("....Texture Ref Info");
        foreach (var (name, count) in _textureRefs) writer.WriteLine(string.Format("  texture: {0}, count: {1}", name, count));
        writer.WriteLine(">>>>>> SpriteManager End <<<<<<");
    }
}
