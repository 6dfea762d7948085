// Ground tiles: atlas sprites laid flat in the object's space, faded by "_Alpha".
#pragma queue 2900
#pragma blend alpha
#pragma zwrite off
#pragma cull off
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform float _Alpha;
out vec4 finalColor;
void main()
{
    // HUD texture coordinates count v upward; textures keep their top row first.
    vec4 c = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor;
    finalColor = vec4(c.rgb, c.a * _Alpha);
}
