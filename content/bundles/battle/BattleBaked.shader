#pragma queue 2000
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
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragColor = vertexColor;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    gl_Position = mvp * vec4(bakedPosition(), 1.0);
}
--- fragment
#version 330
in vec4 fragColor;
in vec3 fragNormal;
uniform vec4 _LightDir;
uniform vec4 _Ambient;
uniform int _attribData;
out vec4 finalColor;
        vec3 stateColour(vec3 c, int state)
        {
            if ((state & 2) != 0) c = mix(c, vec3(1.0, 0.15, 0.1), 0.55);
            if ((state & 4) != 0) c = mix(c, vec3(1.0), 0.6);
            if ((state & 8) != 0) c = mix(c, vec3(0.35, 0.75, 1.0), 0.65);
            return c;
        }
void main()
{
    vec3 n = normalize(fragNormal);
    float lambert = max(dot(n, -normalize(_LightDir.xyz)), 0.0);
    vec3 c = fragColor.rgb * (_Ambient.rgb + (vec3(1.0) - _Ambient.rgb) * lambert);
    finalColor = vec4(stateColour(c, _attribData), 1.0);
}
