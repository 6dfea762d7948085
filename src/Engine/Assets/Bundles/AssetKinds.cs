using System.Text.Json;

namespace Engine;

/// <summary>
/// How one kind of stored asset becomes an object. <see cref="Prepare"/> does the heavy work (decoding,
/// parsing) and may run on a worker thread; <see cref="Create"/> makes the object on the main thread.
/// </summary>
public abstract class AssetKindHandler
{
    protected AssetKindHandler(string kind, Type assetType)
    {
        Kind = kind;
        AssetType = assetType;
    }

    /// <summary>The kind's name in a bundle index ("text", "texture", ...).</summary>
    public string Kind { get; }

    /// <summary>The type of object the kind loads as; a load asking for another type does not see it.</summary>
    public Type AssetType { get; }

    /// <summary>Any thread. Throws <see cref="InvalidDataException"/> when the bytes are not of this kind.</summary>
    public virtual object Prepare(string name, byte[] bytes) => bytes;

    /// <summary>Main thread. Turns what <see cref="Prepare"/> gave into the asset.</summary>
    public abstract EngineObject Create(string name, object prepared);

    /// <summary>Checks stored bytes without making an object (the bundle builder uses it).</summary>
    public virtual void Validate(byte[] bytes) => Prepare("check", bytes);
}

/// <summary>The registry of asset kinds. The built-in ones are text, data, texture, template and manifest.</summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Data = "data";
    public const string Texture = "texture";
    public const string Template = "template";
    public const string Manifest = "manifest";

    private static readonly Dictionary<string, AssetKindHandler> Handlers = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register(new TextKind());
        Register(new DataKind());
        Register(new TextureKind());
        Register(new TemplateKind());
        Register(new ManifestKind());
        Register(new AudioClipKind());
        Register(new MeshKind());
        Register(new ShaderKind());
        ImageKinds.RegisterAll();
        AnimationKinds.RegisterAll();
        Register(new BakedStrip.Kind());
    }

    /// <summary>Adds or replaces the handler of a kind.</summary>
    public static void Register(AssetKindHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (Handlers) Handlers[handler.Kind] = handler;
    }

    public static AssetKindHandler? Get(string kind)
    {
        if (kind is null) return null;
        lock (Handlers) return Handlers.TryGetValue(kind, out var h) ? h : null;
    }

    private sealed class TextKind() : AssetKindHandler(Text, typeof(TextAsset))
    {
        public override EngineObject Create(string name, object prepared) => new TextAsset(name, (byte[])prepared);
        public override void Validate(byte[] bytes) { }
    }

    private sealed class DataKind() : AssetKindHandler(Data, typeof(DataAsset))
    {
        public override object Prepare(string name, byte[] bytes) => TextAsset.DecodeUtf8(bytes);
        public override EngineObject Create(string name, object prepared) => new DataAsset(name, (string)prepared);

        public override void Validate(byte[] bytes)
        {
            try
            {
                using var _ = JsonDocument.Parse(TextAsset.DecodeUtf8(bytes),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"not valid JSON: {e.Message}", e);
            }
        }
    }

    private sealed class TextureKind() : AssetKindHandler(Texture, typeof(Texture2D))
    {
        public override object Prepare(string name, byte[] bytes) => Texture2D.DecodePng(bytes);

        public override EngineObject Create(string name, object prepared)
        {
            var (w, h, rgba) = ((int, int, byte[]))prepared;
            return new Texture2D(name, w, h, rgba);
        }
    }

    private sealed class TemplateKind() : AssetKindHandler(Template, typeof(SceneObject))
    {
        public override object Prepare(string name, byte[] bytes) => SceneTemplate.Parse(TextAsset.DecodeUtf8(bytes));
        public override EngineObject Create(string name, object prepared) => ((SceneTemplate)prepared).Build(name);
    }

    private sealed class ManifestKind() : AssetKindHandler(Manifest, typeof(AssetBundleManifest))
    {
        public override object Prepare(string name, byte[] bytes) => AssetBundleManifest.FromJson(TextAsset.DecodeUtf8(bytes), name);
        public override EngineObject Create(string name, object prepared) => (AssetBundleManifest)prepared;
    }
}
