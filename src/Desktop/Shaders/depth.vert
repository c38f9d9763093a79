#version 330
// Shadow casters seen from the sun: depth only.
layout(location = 0) in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 6) in mat4 instanceTransform;
#elif defined(PARTS)
// A body's rigid parts in one draw (see lit.vert): the part index in the first texture coordinate.
layout(location = 1) in vec2 vertexTexCoord;
uniform vec4 partRows[72];
#else
uniform mat4 matModel;
#endif
uniform mat4 matLight;

void main()
{
#ifdef INSTANCED
    gl_Position = matLight * (instanceTransform * vec4(vertexPosition, 1.0));
#elif defined(PARTS)
    int k = int(vertexTexCoord.x + 0.5) * 3;
    vec4 p = vec4(vertexPosition, 1.0);
    gl_Position = matLight * vec4(dot(partRows[k], p), dot(partRows[k + 1], p), dot(partRows[k + 2], p), 1.0);
#else
    gl_Position = matLight * (matModel * vec4(vertexPosition, 1.0));
#endif
}
