using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The blur material's shader: one direction of a 9-tap Gaussian per blit (five bilinear fetches), its step the
/// global vector "offsets" (x, y in texture units of the full screen).
/// </summary>
public static class UIBlurShader
{
    public const string Name = "UI/Blur";

    public const string Source = """
        #pragma queue 2000
        #pragma cull off
        #pragma zwrite off
        --- vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        --- fragment
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 offsets;
        out vec4 finalColor;
        void main()
        {
            vec2 o1 = offsets.xy * 1.3846153846;
            vec2 o2 = offsets.xy * 3.2307692308;
            vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270270270;
            c += (texture(_MainTex, fragTexCoord + o1).rgb + texture(_MainTex, fragTexCoord - o1).rgb) * 0.3162162162;
            c += (texture(_MainTex, fragTexCoord + o2).rgb + texture(_MainTex, fragTexCoord - o2).rgb) * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private static Shader? _shader;

    /// <summary>The shader, made once.</summary>
    public static Shader Get() => _shader is { IsDestroyed: false } ? _shader : _shader = new Shader(Name, Source);

    /// <summary>A new material of the blur shader.</summary>
    public static Material CreateMaterial() => new(Get(), "UIBlur");
}
