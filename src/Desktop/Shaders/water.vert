#version 330
layout(location = 0) in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matViewProj;
uniform float time;
uniform float waveHeight;

out vec3 fragWorld;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    world.y += waveHeight * 0.5 * (sin(world.x * 0.05 + time * 0.8) + sin(world.z * 0.043 - time * 0.6));
    fragWorld = world.xyz;
    gl_Position = matViewProj * world;
}
