// HUD quads: the anchor is the vertex position, the pixel offset the second texture coordinates.
#pragma queue 3100
#pragma blend alpha
#pragma zwrite off
#pragma cull off
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _ScreenParams;
uniform float _ReverseY;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    // The anchor's clip position, moved by the pixel offset (x right, y up on this platform).
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    vec2 pixels = vec2(vertexTexCoord2.x, vertexTexCoord2.y * _ReverseY);
    clip.xy += pixels * 2.0 / _ScreenParams.xy * clip.w;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = clip;
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    // HUD texture coordinates count v upward; textures keep their top row first.
    finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor;
}
