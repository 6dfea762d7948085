// Free ground rectangles: a flat colour ("_Color" times the vertex colour), faded by "_Alpha".
#pragma queue 2900
#pragma blend alpha
#pragma zwrite off
#pragma cull off
--- vertex
#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec4 fragColor;
uniform vec4 _Color;
uniform float _Alpha;
out vec4 finalColor;
void main()
{
    vec4 c = fragColor * _Color;
    finalColor = vec4(c.rgb, c.a * _Alpha);
}
