#version 330
// Shadow casters seen from the sun: depth only.
layout(location = 0) in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 6) in mat4 instanceTransform;
#else
uniform mat4 matModel;
#endif
uniform mat4 matLight;

void main()
{
#ifdef INSTANCED
    gl_Position = matLight * (instanceTransform * vec4(vertexPosition, 1.0));
#else
    gl_Position = matLight * (matModel * vec4(vertexPosition, 1.0));
#endif
}
