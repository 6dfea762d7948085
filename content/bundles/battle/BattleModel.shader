#pragma queue 2000
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragColor = vertexColor;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec4 fragColor;
in vec3 fragNormal;
uniform vec4 _Color;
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
    vec3 c = fragColor.rgb * _Color.rgb;
    c *= _Ambient.rgb + (vec3(1.0) - _Ambient.rgb) * lambert;
    finalColor = vec4(stateColour(c, _attribData), 1.0);
}
