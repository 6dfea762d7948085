#pragma queue 2400
#pragma blend alpha
#pragma zwrite off
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform sampler2D _MainTex;
uniform float _SceneTime;
uniform float _curTime;
uniform int _startFrame;
uniform int _frameLength;
uniform int _stopFrame;
uniform int _attribData;
// The frame the player's own time model gives: 30 a second from _curTime, wrapped when looping, held at the
// end otherwise; a held frame wins. The speed does not scale it (the player's clip-end timer does not either).
vec3 bakedPosition()
{
    int frame = _stopFrame;
    if (frame < 0)
    {
        int len = max(_frameLength, 1);
        int f = int(floor((_SceneTime - _curTime) * 30.0));
        if ((_attribData & 1) != 0) f = ((f % len) + len) % len;
        else f = clamp(f, 0, len - 1);
        frame = _startFrame + f;
    }
    return texelFetch(_MainTex, ivec2(gl_VertexID, frame), 0).xyz;
}
uniform mat4 matModel;
void main()
{
    vec4 world = matModel * vec4(bakedPosition(), 1.0);
    world.y = 0.02;
    gl_Position = mvp * inverse(matModel) * world;
}
--- fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(0.0, 0.0, 0.0, 0.35); }
