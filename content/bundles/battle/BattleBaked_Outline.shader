#pragma queue 2000
#pragma cull front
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
uniform float _OutlineFactor;
void main()
{
    float w = _OutlineFactor > 0.0 ? _OutlineFactor : 0.05;
    gl_Position = mvp * vec4(bakedPosition() + normalize(vertexNormal) * w, 1.0);
}
--- fragment
#version 330
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main() { finalColor = _OutlineColor.a > 0.0 ? _OutlineColor : vec4(1.0, 0.85, 0.1, 1.0); }
