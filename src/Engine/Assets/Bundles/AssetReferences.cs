using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Assets named in template fields: a mesh or texture field holds the asset's name, found in the bundle
/// the template is loaded from (then through <see cref="Fallback"/>); a material field holds the material
/// itself: <c>{ "shader": "Engine/Lit", "color": [1, 1, 1, 1], "mainTexture": "Name", "floats": { "_X": 1 },
/// "vectors": { "_V": [0, 0, 0, 0] }, "keywords": ["_A"], "queue": 2000 }</c>. A name that is not found is
/// logged and leaves the field empty.
/// </summary>
public static class AssetReferences
{
    [ThreadStatic] private static AssetBundle? _loadingFrom;

    /// <summary>Where names are looked up when the template's own bundle does not have them (null: nowhere).</summary>
    public static Func<string, Type, EngineObject?>? Fallback { get; set; }

    /// <summary>Marks the bundle whose asset is being made on this thread (for the names its templates use).</summary>
    internal static Scope LoadingFrom(AssetBundle bundle) => new(bundle);

    internal readonly struct Scope : IDisposable
    {
        private readonly AssetBundle? _previous;

        public Scope(AssetBundle bundle)
        {
            _previous = _loadingFrom;
            _loadingFrom = bundle;
        }

        public void Dispose() => _loadingFrom = _previous;
    }

    public static T? Resolve<T>(string name) where T : EngineObject
    {
        if (string.IsNullOrEmpty(name)) return null;
        var found = _loadingFrom?.LoadAsset(name, typeof(T)) as T ?? Fallback?.Invoke(name, typeof(T)) as T;
        if (found is null) EngineLog.Error($"template asset '{name}' ({typeof(T).Name}) was not found");
        return found;
    }

    internal sealed class MeshJson : JsonConverter<Mesh>
    {
        public override Mesh? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            r.TokenType == JsonTokenType.String ? Resolve<Mesh>(r.GetString()!) : throw new JsonException("a mesh is named by a text");

        public override void Write(Utf8JsonWriter w, Mesh value, JsonSerializerOptions o) => w.WriteStringValue(value.Name);
    }

    internal sealed class TextureJson : JsonConverter<Texture2D>
    {
        public override Texture2D? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            r.TokenType == JsonTokenType.String ? Resolve<Texture2D>(r.GetString()!) : throw new JsonException("a texture is named by a text");

        public override void Write(Utf8JsonWriter w, Texture2D value, JsonSerializerOptions o) => w.WriteStringValue(value.Name);
    }

    internal sealed class MaterialJson : JsonConverter<Material>
    {
        public override Material? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref r);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException("a material is an object with a \"shader\"");
            string? shaderName = null;
            foreach (var p in e.EnumerateObject())
                if (p.NameEquals("shader")) shaderName = p.Value.GetString();
            var shader = shaderName is null ? null : Shader.Find(shaderName);
            if (shader is null) throw new JsonException($"no shader named '{shaderName}'");
            var m = new Material(shader);
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader": break;
                    case "name": m.Name = p.Value.GetString() ?? m.Name; break;
                    case "color": m.Color = Vec4(p.Value); break;
                    case "mainTexture": m.MainTexture = Resolve<Texture2D>(p.Value.GetString() ?? string.Empty); break;
                    case "queue": m.RenderQueue = p.Value.GetInt32(); break;
                    case "floats": foreach (var f in p.Value.EnumerateObject()) m.SetFloat(f.Name, f.Value.GetSingle()); break;
                    case "ints": foreach (var f in p.Value.EnumerateObject()) m.SetInt(f.Name, f.Value.GetInt32()); break;
                    case "vectors": foreach (var f in p.Value.EnumerateObject()) m.SetVector(f.Name, Vec4(f.Value)); break;
                    case "keywords": foreach (var k in p.Value.EnumerateArray()) m.EnableKeyword(k.GetString() ?? string.Empty); break;
                    default: throw new JsonException($"unknown material member \"{p.Name}\"");
                }
            }
            return m;
        }

        private static Vector4 Vec4(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw new JsonException("a list of 4 numbers is expected");
            var f = new float[4];
            int i = 0;
            foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        public override void Write(Utf8JsonWriter w, Material value, JsonSerializerOptions o)
        {
            w.WriteStartObject();
            w.WriteString("shader", value.Shader.Name);
            w.WriteEndObject();
        }
    }
}
