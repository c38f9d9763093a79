#version 330
// Lit, vertex-coloured geometry. Variants by define: INSTANCED (model matrix per instance), PARTS (a
// matrix per part of a body), SHADOWS (looks up the sun's shadow map), TEXTURED (material texture), INDOOR
// (inside a room the sun gives way to the lamps), UNLIT, UNDERWATER and FADE (see lit.frag). Software GL
// runs every line for every vertex and pixel, and runs both sides of a branch, so what a draw doesn't need
// is compiled out; and all the light that can be is worked out here, once a vertex instead of once a pixel.
#ifdef UNLIT
#undef SHADOWS
#endif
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
uniform vec4 colDiffuse;
uniform vec3 cameraPos;
uniform vec2 fogRange;
uniform vec3 fogColor;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;

// Textured and underwater pixels change their colour before the fog goes on, so they take the fog apart.
#if defined(TEXTURED) || defined(UNDERWATER)
#define PIXEL_FOG
out float fragFog;
#endif

// The colour lit by the sky (by the sun too where there is no shadow map), fogged unless PIXEL_FOG; alpha.
out vec4 fragBase;

#ifdef SHADOWS
// The sun's share, which the pixel lets through where the shadow map says the sun reaches (fogged alike).
out vec3 fragSun;
uniform mat4 matLight;
// Pushes the shadow lookup off the surface along its normal, more the more the surface turns from
// the sun: no acne on slopes, while ground facing the sun keeps its contact shadows under the feet.
uniform float shadowNormalOffset;
uniform float shadowTexel;
// xy: centre of the shadowed area, z: its radius; shadows fade out toward the rim.
uniform vec3 shadowArea;
// xy: where the point falls on the map in texels, less half a texel; z: its depth there, less a bias. The
// sun's projection is orthographic, so all of this is linear across a triangle and exact per vertex.
out vec3 fragLight;
#endif

#ifdef TEXTURED
out vec2 fragUV;
#endif

#ifdef UNDERWATER
out float fragHeight;
#endif

#ifdef INDOOR
uniform vec3 roomMin;
uniform vec3 roomMax;
uniform vec3 indoorFill;
#endif

#ifdef FADE
uniform float fade;
#endif

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec4 base = vertexColor * instanceColor;
#elif defined(PARTS)
    int part = int(vertexTexCoord.x + 0.5);
    mat4 model = transpose(mat4(partRows[part * 3], partRows[part * 3 + 1], partRows[part * 3 + 2], vec4(0.0, 0.0, 0.0, 1.0)));
    vec4 base = vertexColor * partColors[part];
#else
    mat4 model = matModel;
    vec4 base = vertexColor;
#endif
    base *= colDiffuse;
#ifndef TEXTURED
    // A vertex marked -1 in its second texture coordinate keeps its own colour under the tint (a far car's
    // glass and tyres, while its white paintwork takes the paint).
    base = mix(base, vertexColor, step(vertexTexCoord.y, -0.5));
#endif
#ifdef FADE
    base.a *= 1.0 - fade;
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    float fog = clamp((distance(world.xyz, cameraPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    fog *= 2.0 - fog;

#ifdef UNLIT
    vec3 lit = base.rgb;
    vec3 sun = vec3(0.0);
#else
#if defined(INSTANCED) || defined(PARTS)
    vec3 n = normalize(mat3(model) * vertexNormal);
#else
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
#endif
    float ndl = max(dot(n, toSun), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
#ifdef INDOOR
    // Inside the room (a room's surfaces lie on its box or within it) the sun is left out and the lamps fill.
    float indoor = all(greaterThan(world.xyz, roomMin - 0.05)) && all(lessThan(world.xyz, roomMax + 0.05)) ? 1.0 : 0.0;
    ndl *= 1.0 - indoor;
    ambient += indoorFill * (indoor * (0.6 + 0.4 * n.y));
#endif
    vec3 lit = base.rgb * ambient;
    vec3 sun = base.rgb * (sunColor * ndl);
#endif

#ifdef SHADOWS
    float slope = 1.0 - clamp(dot(n, toSun), 0.0, 1.0);
    vec3 lp = (matLight * vec4(world.xyz + n * (shadowNormalOffset * (0.25 + slope)), 1.0)).xyz * 0.5 + 0.5;
    // A few centimetres along the sun's ray (the map's depth spans 600 m); the normal offset does the rest.
    fragLight = vec3(lp.xy / shadowTexel - 0.5, lp.z - 0.0001);
    // Toward the rim of the shadowed area the shadows fade out: that share of the sun comes unshaded.
    float rim = smoothstep(0.8, 1.0, distance(world.xz, shadowArea.xy) / shadowArea.z);
    lit += sun * rim;
    sun *= 1.0 - rim;
#else
    lit += sun;
#endif

#ifdef PIXEL_FOG
    fragFog = fog;
#else
    lit = mix(lit, fogColor, fog);
    sun *= 1.0 - fog;
#endif
    fragBase = vec4(lit, base.a);
#ifdef SHADOWS
    fragSun = sun;
#endif
#ifdef TEXTURED
    fragUV = vertexTexCoord;
#endif
#ifdef UNDERWATER
    fragHeight = world.y;
#endif
    gl_Position = matViewProj * world;
}
