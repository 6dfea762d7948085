using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>How a shader's faces are culled.</summary>
public enum CullMode : byte { Back, Front, Off }

/// <summary>
/// A GLSL 330 program kept as text: a header of pragma lines, then "--- vertex" and "--- fragment" sections.
/// <code>
/// #pragma queue 2000          // draw order: below 2500 opaque, from 2500 transparent (far to near)
/// #pragma cull back|front|off
/// #pragma blend off|alpha|additive
/// #pragma zwrite on|off
/// #pragma keywords _LIGHT_ON _FLASH   // each enabled keyword becomes "#define NAME" in both stages
/// --- vertex
/// #version 330
/// ...
/// --- fragment
/// #version 330
/// ...
/// </code>
/// Shaders are found by name (<see cref="Find"/>): the built-in ones and every loaded shader asset. The
/// program of a keyword set is compiled on first use while a window exists. Vertex inputs are raylib's
/// (vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal, vertexColor; mvp, matModel, matNormal);
/// material values are uniforms of the same name, "_MainTex" is texture unit 0 and "_Color" the tint.
/// </summary>
public sealed class Shader : Asset
{
    public const int MaxKeywords = 32;

    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    internal static readonly ShaderValues Globals = new();

    private readonly Dictionary<uint, ShaderVariant> _variants = new();
    private readonly string[] _keywords;

    public Shader(string name, string source) : base(name)
    {
        var parsed = ShaderSource.Parse(source);
        Source = source;
        VertexCode = parsed.Vertex;
        FragmentCode = parsed.Fragment;
        RenderQueue = parsed.Queue;
        Cull = parsed.Cull;
        Blend = parsed.Blend;
        ZWrite = parsed.ZWrite;
        _keywords = parsed.Keywords;
    }

    public string Source { get; }
    internal string VertexCode { get; }
    internal string FragmentCode { get; }
    public int RenderQueue { get; }
    public CullMode Cull { get; }
    public BlendMode? Blend { get; }
    public bool ZWrite { get; }
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>The bit of a declared keyword, or 0 for one the shader does not know.</summary>
    internal uint KeywordBit(string keyword)
    {
        for (int i = 0; i < _keywords.Length; i++)
            if (_keywords[i] == keyword) return 1u << i;
        return 0;
    }

    // ---- names ------------------------------------------------------------------------------------

    /// <summary>The process-wide id of a property name (stable for the run).</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : string.Empty;
    }

    static Shader()
    {
        // The built-in lit shader reads these; a scene that sets no light still shows its models.
        Globals.Set(PropertyToId("_LightDir"), ShaderValueKind.Vector, DefaultLightDirection);
        Globals.Set(PropertyToId("_Ambient"), ShaderValueKind.Color, DefaultAmbient);
    }

    /// <summary>Light direction of the built-in lit shader until the game sets "_LightDir": from above, front left.</summary>
    public static readonly Vector4 DefaultLightDirection = new(0.3f, -1f, 0.45f, 0f);
    public static readonly Vector4 DefaultAmbient = new(0.45f, 0.45f, 0.45f, 1f);

    public static readonly int MainTexId = PropertyToId("_MainTex");
    public static readonly int MainTexStId = PropertyToId("_MainTex_ST");
    public static readonly int ColorId = PropertyToId("_Color");

    // ---- finding ----------------------------------------------------------------------------------

    /// <summary>Makes a shader findable by its name (shader assets do this when they load); a later one wins.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registered) Registered[shader.Name] = shader;
    }

    /// <summary>The shader of that name (a loaded asset, else a built-in one), or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Registered)
        {
            if (Registered.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        }
        return BuiltinShaders.Get(name);
    }

    protected internal override void OnDestroyed()
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(Name, out var s) && ReferenceEquals(s, this)) Registered.Remove(Name);
        }
        foreach (var v in _variants.Values) v.Unload();
        _variants.Clear();
    }

    // ---- globals ----------------------------------------------------------------------------------

    public static void SetGlobalFloat(string name, float value) => Globals.Set(PropertyToId(name), ShaderValueKind.Float, new Vector4(value, 0, 0, 0));
    public static void SetGlobalVector(string name, Vector4 value) => Globals.Set(PropertyToId(name), ShaderValueKind.Vector, value);
    public static void SetGlobalColor(string name, Vector4 value) => Globals.Set(PropertyToId(name), ShaderValueKind.Color, value);
    public static void SetGlobalTexture(string name, Texture2D? value) => Globals.Set(PropertyToId(name), ShaderValueKind.Texture, default, value);
    public static void SetGlobalTexture(string name, RenderTexture? value) => Globals.Set(PropertyToId(name), ShaderValueKind.Texture, default, value);

    // ---- programs ---------------------------------------------------------------------------------

    /// <summary>The compiled program of a keyword set, or null without a window or when it does not compile.</summary>
    internal ShaderVariant? GetVariant(uint keywordMask)
    {
        if (IsDestroyed) return null;
        if (_variants.TryGetValue(keywordMask, out var v))
        {
            if (v.Generation == UIDraw.Generation) return v.IsValid ? v : null;
            v.Forget();
            _variants.Remove(keywordMask);
        }
        if (!Raylib.IsWindowReady()) return null;
        v = new ShaderVariant(this, keywordMask, Define(VertexCode, keywordMask), Define(FragmentCode, keywordMask));
        _variants[keywordMask] = v;
        if (!v.IsValid) EngineLog.Error($"shader '{Name}' did not compile; its draws show nothing");
        return v.IsValid ? v : null;
    }

    private string Define(string code, uint mask)
    {
        if (mask == 0) return code;
        var sb = new StringBuilder();
        for (int i = 0; i < _keywords.Length; i++)
            if ((mask & (1u << i)) != 0) sb.Append("#define ").Append(_keywords[i]).Append('\n');
        // Defines go after the version line, which must stay first.
        int at = code.IndexOf("#version", StringComparison.Ordinal);
        if (at < 0) return sb + code;
        int eol = code.IndexOf('\n', at);
        return eol < 0 ? code + "\n" + sb : code[..(eol + 1)] + sb + code[(eol + 1)..];
    }
}
