#version 330
// Lit, vertex-coloured geometry. INSTANCED takes the model matrix from a per-instance attribute.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 6) in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

uniform mat4 matViewProj;
uniform mat4 matLight;
// Pushes the shadow lookup off the surface along its normal: no acne on slopes.
uniform float shadowNormalOffset;

out vec3 fragWorld;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUV;
out vec4 fragLight;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec3 n = normalize(mat3(model) * vertexNormal);
#else
    mat4 model = matModel;
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragNormal = n;
    fragColor = vertexColor;
    fragUV = vertexTexCoord;
    fragLight = matLight * vec4(world.xyz + n * shadowNormalOffset, 1.0);
    gl_Position = matViewProj * world;
}
