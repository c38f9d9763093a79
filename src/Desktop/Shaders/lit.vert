#version 330
// Lit, vertex-coloured geometry. Variants by define: INSTANCED (model matrix per instance), PARTS (a
// matrix per part of a body), SHADOWS (looks up the sun's shadow map), TEXTURED (material texture), INDOOR
// (inside a room the sun gives way to the lamps). Software GL runs every line for every vertex and pixel,
// so what a draw doesn't need is compiled out, not branched over.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 6) in mat4 instanceTransform;
// Each member's material colour when props that differ only by colour share a batch; white otherwise.
layout(location = 5) in vec4 instanceColor;
#elif defined(PARTS)
// A body's rigid parts in one draw: each vertex names its part in its first texture coordinate; a part is
// placed by three rows of its matrix (all zero for a part not drawn this time) and tinted by its colour.
uniform vec4 partRows[72];
uniform vec4 partColors[24];
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

uniform mat4 matViewProj;
uniform vec3 cameraPos;
uniform vec2 fogRange;

out vec3 fragNormal;
out vec4 fragColor;
// Height (for the water tint) and fog amount; the fog changes slowly, so per vertex is enough.
out vec2 fragHeightFog;

#ifdef SHADOWS
uniform mat4 matLight;
// Pushes the shadow lookup off the surface along its normal, more the more the surface turns from
// the sun: no acne on slopes, while ground facing the sun keeps its contact shadows under the feet.
uniform float shadowNormalOffset;
uniform vec3 toSun;
// xy: centre of the shadowed area, z: its radius; shadows fade out toward the rim.
uniform vec3 shadowArea;
out vec4 fragLight;
out float fragShadowFade;
#endif

#ifdef TEXTURED
out vec2 fragUV;
#endif

#ifdef INDOOR
uniform vec3 roomMin;
uniform vec3 roomMax;
// 1 inside the room, 0 outside; per vertex, since a room's surfaces lie on its box or within it.
out float fragIndoor;
#endif

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec3 n = normalize(mat3(model) * vertexNormal);
#elif defined(PARTS)
    int part = int(vertexTexCoord.x + 0.5);
    mat4 model = transpose(mat4(partRows[part * 3], partRows[part * 3 + 1], partRows[part * 3 + 2], vec4(0.0, 0.0, 0.0, 1.0)));
    vec3 n = normalize(mat3(model) * vertexNormal);
#else
    mat4 model = matModel;
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragNormal = n;
#ifdef INSTANCED
    fragColor = vertexColor * instanceColor;
#elif defined(PARTS)
    fragColor = vertexColor * partColors[part];
#else
    fragColor = vertexColor;
#endif
    float fog = clamp((distance(world.xyz, cameraPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    fragHeightFog = vec2(world.y, fog * (2.0 - fog));
#ifdef SHADOWS
    float slope = 1.0 - clamp(dot(n, toSun), 0.0, 1.0);
    fragLight = matLight * vec4(world.xyz + n * (shadowNormalOffset * (0.25 + slope)), 1.0);
    fragShadowFade = smoothstep(0.8, 1.0, distance(world.xz, shadowArea.xy) / shadowArea.z);
#endif
#ifdef TEXTURED
    fragUV = vertexTexCoord;
#endif
#ifdef INDOOR
    fragIndoor = all(greaterThan(world.xyz, roomMin - 0.05)) && all(lessThan(world.xyz, roomMax + 0.05)) ? 1.0 : 0.0;
#endif
    gl_Position = matViewProj * world;
}
