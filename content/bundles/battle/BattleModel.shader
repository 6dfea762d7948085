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
uniform float _SceneTime;
uniform mat4 matView;
uniform vec4 _ShineColor;
uniform float _ShineRange;
uniform float _ShineSpeed;
uniform float _DitherAlpha;
uniform float _DitherScale;
uniform vec4 _FresnelColor;
uniform float _FresnelRange;
// What the model effects write: a shine pulsing between half and all of its range; a stealth dither (an ordered 4 x 4 pattern keeps the share
// _DitherAlpha of the pixels, in cells of _DitherScale pixels) and a fresnel rim. All off at their zero values.
const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
vec3 highlight(vec3 c, vec3 n)
{
    if (_ShineRange > 0.0)
        c += _ShineColor.rgb * _ShineColor.a * _ShineRange * (0.75 + 0.25 * sin(_SceneTime * _ShineSpeed * 6.2831853));
    if (_DitherScale > 0.0)
    {
        ivec2 p = ivec2(floor(gl_FragCoord.xy / _DitherScale)) & 3;
        if (_DitherAlpha <= (bayer[p.y * 4 + p.x] + 0.5) / 16.0) discard;
    }
    if (_FresnelRange > 0.0 && _FresnelColor.a > 0.0)
    {
        vec3 v = normalize((matView * vec4(n, 0.0)).xyz);
        float rim = pow(1.0 - abs(v.z), _FresnelRange);
        c = mix(c, _FresnelColor.rgb, clamp(rim * _FresnelColor.a, 0.0, 1.0));
    }
    return c;
}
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
    finalColor = vec4(stateColour(highlight(c, n), _attribData), 1.0);
}
