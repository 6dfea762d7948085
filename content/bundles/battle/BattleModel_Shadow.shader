#pragma queue 2400
#pragma blend alpha
#pragma zwrite off
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform mat4 mvp;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    world.y = 0.02;
    gl_Position = mvp * inverse(matModel) * world;
}
--- fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(0.0, 0.0, 0.0, 0.35); }
