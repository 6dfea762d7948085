using Raylib_cs;

namespace Engine;

/// <summary>
/// One compiled program of a shader (a keyword set) under the current GL context, with the uniform locations
/// looked up once per property and the texture units handed out to texture properties ("_MainTex" is unit 0).
/// </summary>
internal sealed unsafe class ShaderVariant
{
    private const int LocColorDiffuse = 12;
    private const int LocMapFirst = 15;
    public const int MaxTextureUnits = 12; // raylib's material map count

    private readonly Dictionary<int, int> _locations = new();
    private readonly Dictionary<int, int> _textureUnits = new();
    private int _nextUnit = 1;

    public ShaderVariant(Shader owner, uint keywordMask, string vertex, string fragment)
    {
        Owner = owner;
        KeywordMask = keywordMask;
        Generation = UIDraw.Generation;
        Program = Raylib.LoadShaderFromMemory(vertex, fragment);
        IsValid = Program.Id != 0 && Program.Id != Rlgl.GetShaderIdDefault() && Program.Locs != null;
        if (!IsValid) return;
        // The tint is set as a float uniform of ours (raylib would pass it as bytes); unit 0 is "_MainTex".
        Program.Locs[LocColorDiffuse] = -1;
        Program.Locs[LocMapFirst] = Raylib.GetShaderLocation(Program, "_MainTex");
        _textureUnits[Shader.MainTexId] = 0;
    }

    public Shader Owner { get; }
    public uint KeywordMask { get; }
    public int Generation { get; }
    public Raylib_cs.Shader Program;
    public bool IsValid { get; private set; }

    /// <summary>The material whose values the program holds now, and their version (skips re-applying).</summary>
    public Material? Holding;
    public int HoldingVersion;
    public int HoldingGlobals = -1;

    /// <summary>Uniforms the last material and property block wrote (zeroed before the next values go in).</summary>
    public readonly List<(int, ShaderValueKind)> Written = new(16);

    // The texture units of the values the program holds, so a draw of the same material binds them again.
    private readonly MaterialMap[] _heldMaps = new MaterialMap[MaxTextureUnits];

    public void SaveMaps(MaterialMap* maps)
    {
        for (int i = 0; i < MaxTextureUnits; i++) _heldMaps[i] = maps[i];
    }

    public void LoadMaps(MaterialMap* maps)
    {
        for (int i = 0; i < MaxTextureUnits; i++) maps[i] = _heldMaps[i];
    }

    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Program, Shader.PropertyName(propertyId));
        _locations[propertyId] = loc;
        return loc;
    }

    /// <summary>The texture unit of a texture property, or -1 when the program has no such sampler or no unit is left.</summary>
    public int TextureUnit(int propertyId)
    {
        if (_textureUnits.TryGetValue(propertyId, out int unit)) return unit;
        int loc = Location(propertyId);
        if (loc < 0 || _nextUnit >= MaxTextureUnits) unit = -1;
        else
        {
            unit = _nextUnit++;
            Program.Locs[LocMapFirst + unit] = loc;
        }
        _textureUnits[propertyId] = unit;
        return unit;
    }

    public void Unload()
    {
        if (IsValid && Generation == UIDraw.Generation && Raylib.IsWindowReady()) Raylib.UnloadShader(Program);
        Forget();
    }

    /// <summary>Drops the program without a GL call (its context is gone).</summary>
    public void Forget()
    {
        IsValid = false;
        Program = default;
        Holding = null;
    }
}
