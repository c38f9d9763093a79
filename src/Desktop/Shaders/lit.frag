#version 330
#extension GL_ARB_texture_gather : enable
// Variants as in lit.vert, plus UNLIT (no sun, no shade), UNDERWATER (tints what lies below the sea),
// SHADOWSFAST (the cheap shadow filter: low quality, and far surfaces) and FADE (a fading draw: blended
// over the world by that share, after its own depth pass, so it fades as a whole).
// INDOOR: inside the room the sun is left out (its patches come as decals) and the lamps' fill is added.
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragHeightFog;

uniform vec4 colDiffuse;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;

out vec4 finalColor;

#ifdef TEXTURED
in vec2 fragUV;
uniform sampler2D texture0;
#endif

#ifdef UNDERWATER
uniform float waterLevel;
uniform vec3 waterShallow;
uniform vec3 waterDeep;
#endif

#ifdef INDOOR
in float fragIndoor;
uniform vec3 indoorFill;
#endif

#ifdef FADE
uniform float fade;
#endif

#ifdef SHADOWS
in vec4 fragLight;
in float fragShadowFade;
uniform sampler2D shadowMap;
uniform float shadowTexel;

#ifdef SHADOWSFAST
// One gather (low quality, and surfaces past 25 m): the four texels round the point blended by where it
// falls between them. Harder edges than the box below for a quarter of its lookups (in software GL a
// third of a frame is this filter); far away a texel is a pixel or two, so the difference hardly shows.
float ShadowFactor(vec4 lp)
{
    vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
    float depth = p.z - 0.0001;
    vec2 t = p.xy / shadowTexel - 0.5;
    vec2 i = floor(t);
    vec2 f = t - i;
#ifdef GL_ARB_texture_gather
    vec4 g = step(vec4(depth), textureGather(shadowMap, (i + 1.0) * shadowTexel));
#else
    vec2 b = (i + 0.5) * shadowTexel;
    vec4 g = step(vec4(depth), vec4(texture(shadowMap, b + vec2(0.0, shadowTexel)).r, texture(shadowMap, b + vec2(shadowTexel)).r,
        texture(shadowMap, b + vec2(shadowTexel, 0.0)).r, texture(shadowMap, b).r));
#endif
    // (left top, right top, right bottom, left bottom), "top" the larger v.
    float lit = mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
    bool outside = p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0;
    return outside ? 1.0 : lit;
}
#else
// Percentage-closer filtering: a 3x3 box over bilinearly weighted texels (a 4x4 texel block), soft at the
// edges. Four gathers fetch the block where the driver has them, sixteen lookups where it hasn't.
float ShadowFactor(vec4 lp)
{
    vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
    // A few centimetres along the sun's ray (the map's depth spans 600 m); the normal offset does the rest.
    float depth = p.z - 0.0001;
    vec2 t = p.xy / shadowTexel - 0.5;
    vec2 i = floor(t);
    vec2 f = t - i;
    // Rows r0..r3 for texels i-1 .. i+2 up the map; 1 where lit.
    vec4 r0, r1, r2, r3;
#ifdef GL_ARB_texture_gather
    vec4 g00 = step(vec4(depth), textureGather(shadowMap, (i + vec2(0.0, 0.0)) * shadowTexel));
    vec4 g10 = step(vec4(depth), textureGather(shadowMap, (i + vec2(2.0, 0.0)) * shadowTexel));
    vec4 g01 = step(vec4(depth), textureGather(shadowMap, (i + vec2(0.0, 2.0)) * shadowTexel));
    vec4 g11 = step(vec4(depth), textureGather(shadowMap, (i + vec2(2.0, 2.0)) * shadowTexel));
    // A gather returns (left top, right top, right bottom, left bottom) with "top" the larger v.
    r0 = vec4(g00.w, g00.z, g10.w, g10.z);
    r1 = vec4(g00.x, g00.y, g10.x, g10.y);
    r2 = vec4(g01.w, g01.z, g11.w, g11.z);
    r3 = vec4(g01.x, g01.y, g11.x, g11.y);
#else
    vec2 b = (i - 0.5) * shadowTexel;
    vec2 dx = vec2(shadowTexel, 0.0);
    vec2 dy = vec2(0.0, shadowTexel);
    r0 = step(vec4(depth), vec4(texture(shadowMap, b).r, texture(shadowMap, b + dx).r, texture(shadowMap, b + 2.0 * dx).r, texture(shadowMap, b + 3.0 * dx).r));
    b += dy;
    r1 = step(vec4(depth), vec4(texture(shadowMap, b).r, texture(shadowMap, b + dx).r, texture(shadowMap, b + 2.0 * dx).r, texture(shadowMap, b + 3.0 * dx).r));
    b += dy;
    r2 = step(vec4(depth), vec4(texture(shadowMap, b).r, texture(shadowMap, b + dx).r, texture(shadowMap, b + 2.0 * dx).r, texture(shadowMap, b + 3.0 * dx).r));
    b += dy;
    r3 = step(vec4(depth), vec4(texture(shadowMap, b).r, texture(shadowMap, b + dx).r, texture(shadowMap, b + 2.0 * dx).r, texture(shadowMap, b + 3.0 * dx).r));
#endif
    // Each row blended across x at the fraction, then the 3x3 box summed: weights (1-f, 1, 1, f).
    vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
    vec4 rows = vec4(dot(r0, wx), dot(r1, wx), dot(r2, wx), dot(r3, wx));
    float lit = dot(rows, vec4(1.0 - f.y, 1.0, 1.0, f.y)) / 9.0;
    // Beyond the map (or past its far end) nothing is known to shade.
    bool outside = p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0;
    return outside ? 1.0 : lit;
}
#endif
#endif

void main()
{
    vec4 base = fragColor * colDiffuse;
#ifdef TEXTURED
    base *= texture(texture0, fragUV);
#endif
#ifdef UNLIT
    vec3 color = base.rgb;
#else
    vec3 n = normalize(fragNormal);
    float ndl = max(dot(n, toSun), 0.0);
#ifdef SHADOWS
    // Faces turned from the sun and pixels past the shadow square skip the filter: in software GL its
    // sixteen texels are most of a lit pixel's cost, and indoors half the walls face away.
    if (ndl > 0.0 && fragShadowFade < 1.0)
    {
        ndl *= mix(ShadowFactor(fragLight), 1.0, fragShadowFade);
    }
#endif
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
#ifdef INDOOR
    ndl *= 1.0 - fragIndoor;
    ambient += indoorFill * (fragIndoor * (0.6 + 0.4 * n.y));
#endif
    vec3 color = base.rgb * (ambient + sunColor * ndl);
#endif

#ifdef UNDERWATER
    float under = max(waterLevel - fragHeightFog.x, 0.0);
    float k = 1.0 - exp(-under * 0.45);
    color = mix(color, mix(waterShallow, waterDeep, k), under > 0.0 ? 0.35 + 0.6 * k : 0.0);
#endif

    color = mix(color, fogColor, fragHeightFog.y);
#ifdef FADE
    finalColor = vec4(color, base.a * (1.0 - fade));
#else
    finalColor = vec4(color, base.a);
#endif
}
