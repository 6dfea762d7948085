#pragma queue 2000
#pragma cull front
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _OutlineFactor;
void main()
{
    float w = _OutlineFactor > 0.0 ? _OutlineFactor : 0.05;
    gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * w, 1.0);
}
--- fragment
#version 330
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main() { finalColor = _OutlineColor.a > 0.0 ? _OutlineColor : vec4(1.0, 0.85, 0.1, 1.0); }
