namespace Engine;

/// <summary>
/// The shaders every build has, found by name when no shader asset of that name is loaded:
/// "Engine/Lit" (texture x tint x vertex colour, lit by the global "_LightDir" with "_Ambient"),
/// "Engine/Unlit", "Engine/Transparent" (unlit, blended, far to near) and "Engine/Blit" (a full-screen copy
/// of "_MainTex" times "_Color").
/// </summary>
public static class BuiltinShaders
{
    public const string Lit = "Engine/Lit";
    public const string Unlit = "Engine/Unlit";
    public const string Transparent = "Engine/Transparent";
    public const string Blit = "Engine/Blit";
    /// <summary>Unlit, added onto what is behind (glows), far to near: particles and trails.</summary>
    public const string ParticleAdditive = "Engine/ParticleAdditive";
    /// <summary>
    /// Additive like <see cref="ParticleAdditive"/>, for effects shown in the UI: fades by the float "_AlphaFade" and
    /// drops what lies outside the world rectangle "_ClipRect" (min x, min y, max x, max y) while "_UIClip" is on and
    /// either the keyword UI_CLIP_RECT or the float "_ClipRectOn" is on (the float can differ per renderer, through a
    /// property block, where a keyword is the whole material's).
    /// </summary>
    public const string UIParticleAdditive = "Engine/UIParticleAdditive";

    private static readonly Dictionary<string, Shader> Made = new(StringComparer.Ordinal);

    internal const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitSource = $$"""
        #pragma queue 2000
        #pragma keywords _UNLIT
        --- vertex
        {{StandardVertex}}
        --- fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #ifndef _UNLIT
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -normalize(_LightDir.xyz)), 0.0);
            c.rgb *= _Ambient.rgb + (vec3(1.0) - _Ambient.rgb) * lambert;
        #endif
            finalColor = c;
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    private const string UnlitSource = $"""
        #pragma queue 2000
        --- vertex
        {StandardVertex}
        --- fragment
        {UnlitFragment}
        """;

    private const string TransparentSource = $"""
        #pragma queue 3000
        #pragma blend alpha
        #pragma zwrite off
        #pragma cull off
        --- vertex
        {StandardVertex}
        --- fragment
        {UnlitFragment}
        """;

    private const string ParticleAdditiveSource = $"""
        #pragma queue 3000
        #pragma blend additive
        #pragma zwrite off
        #pragma cull off
        --- vertex
        {StandardVertex}
        --- fragment
        {UnlitFragment}
        """;

    private const string UIParticleAdditiveSource = """
        #pragma queue 3000
        #pragma blend additive
        #pragma zwrite off
        #pragma cull off
        #pragma keywords UI_CLIP_RECT
        --- vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        --- fragment
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UIClip;
        uniform float _ClipRectOn;
        uniform float _AlphaFade;
        out vec4 finalColor;
        void main()
        {
        #ifdef UI_CLIP_RECT
            bool clipOn = true;
        #else
            bool clipOn = _ClipRectOn > 0.5;
        #endif
            if (clipOn && _UIClip > 0.5
                && (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y || fragWorld.x > _ClipRect.z || fragWorld.y > _ClipRect.w))
                discard;
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(c.rgb, c.a * _AlphaFade);
        }
        """;

    private const string BlitSource = $"""
        #pragma queue 2000
        #pragma cull off
        #pragma zwrite off
        --- vertex
        {StandardVertex}
        --- fragment
        {UnlitFragment}
        """;

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Get(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var s)) return s;
            string? source = name switch
            {
                Lit => LitSource,
                Unlit => UnlitSource,
                Transparent => TransparentSource,
                Blit => BlitSource,
                ParticleAdditive => ParticleAdditiveSource,
                UIParticleAdditive => UIParticleAdditiveSource,
                _ => null,
            };
            if (source is null) return null;
            s = new Shader(name, source);
            Made[name] = s;
            return s;
        }
    }
}
