#version 330
#extension GL_ARB_texture_gather : enable
#extension GL_ARB_derivative_control : enable
// Variants as in lit.vert, plus UNLIT (no sun, no shade), UNDERWATER (tints what lies below the sea),
// SHADOWSFAST (the cheap shadow filter: low quality, and far surfaces) and FADE (a fading draw: blended
// over the world by that share, after its own depth pass, so it fades as a whole). The light comes lit
// from the vertices: what is left here is the shadow, the texture, the tint under water and their fog.
#ifdef UNLIT
#undef SHADOWS
#endif
#if defined(TEXTURED) || defined(UNDERWATER)
#define PIXEL_FOG
in float fragFog;
uniform vec3 fogColor;
#endif

in vec4 fragBase;

out vec4 finalColor;

#ifdef TEXTURED
in vec2 fragUV;
uniform sampler2D texture0;
#endif

#ifdef UNDERWATER
in float fragHeight;
uniform float waterLevel;
uniform vec3 waterShallow;
uniform vec3 waterDeep;
#endif

#ifdef SHADOWS
in vec3 fragSun;
in vec3 fragLight;
uniform sampler2D shadowMap;
uniform float shadowTexel;

#ifdef SHADOWSFAST
// One gather (low quality, and surfaces past 25 m): the four texels round the point blended by where it
// falls between them. Harder edges than the box below for a quarter of its lookups; far away a texel is a
// pixel or two, so the difference hardly shows.
float ShadowFactor(vec3 t)
{
    vec2 i = floor(t.xy);
    vec2 f = t.xy - i;
#ifdef GL_ARB_texture_gather
    vec4 g = step(vec4(t.z), textureGather(shadowMap, (i + 1.0) * shadowTexel));
#else
    vec2 b = (i + 0.5) * shadowTexel;
    vec4 g = step(vec4(t.z), vec4(texture(shadowMap, b + vec2(0.0, shadowTexel)).r, texture(shadowMap, b + vec2(shadowTexel)).r,
        texture(shadowMap, b + vec2(shadowTexel, 0.0)).r, texture(shadowMap, b).r));
#endif
    // (left top, right top, right bottom, left bottom), "top" the larger v.
    return mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
}
#elif defined(GL_ARB_derivative_control)
// Percentage-closer filtering: a 3x3 box over bilinearly weighted texels (a 4x4 texel block), soft at the
// edges, for one gather a pixel. The four pixels of a 2x2 block filter round one point, each gathering
// its own quarter of the texels and weighing it; their sum, read through the derivatives (which are
// differences across the block), is the whole filter. Near the camera a texel spans several pixels, so one
// value for the block can't be told from one a pixel; far surfaces take the single gather above.
float ShadowFactor(vec3 t)
{
    // This pixel's corner of its block, 0 or 1 across and up. All four filter round the lower left pixel's
    // point, taken through the differences: a - (a - b) gives b to the bit for values this close, so the
    // four agree on the texels exactly (a point a hair off a texel's edge would otherwise split them).
    vec2 corner = mod(floor(gl_FragCoord.xy), 2.0);
    vec2 side = corner - 0.5;
    vec3 left = t - corner.x * dFdxFine(t);
    vec3 c = left - corner.y * dFdyFine(left);
    vec2 i = floor(c.xy);
    vec2 f = c.xy - i;
    // Texels i-1, i (corner 0) or i+1, i+2 (corner 1) each way, weighted (1-f, 1) or (1, f).
#ifdef GL_ARB_texture_gather
    // A gather returns (left top, right top, right bottom, left bottom) with "top" the larger v.
    vec4 g = step(vec4(c.z), textureGather(shadowMap, (i + 2.0 * corner) * shadowTexel));
#else
    vec2 b = (i + 2.0 * corner - 0.5) * shadowTexel;
    vec4 g = step(vec4(c.z), vec4(texture(shadowMap, b + vec2(0.0, shadowTexel)).r, texture(shadowMap, b + vec2(shadowTexel)).r,
        texture(shadowMap, b + vec2(shadowTexel, 0.0)).r, texture(shadowMap, b).r));
#endif
    vec2 wx = mix(vec2(1.0 - f.x, 1.0), vec2(1.0, f.x), corner.x);
    vec2 wy = mix(vec2(1.0 - f.y, 1.0), vec2(1.0, f.y), corner.y);
    float part = dot(vec2(g.w, g.z), wx) * wy.x + dot(vec2(g.x, g.y), wx) * wy.y;
    // The block's sum: along the row, then up the column.
    float row = part - side.x * dFdxFine(part);
    float mean = row - side.y * dFdyFine(row);
    return mean * (4.0 / 9.0);
}
#else
// The same filter where the driver can't tell the pixels of a block apart: four gathers a pixel where it
// has them, sixteen lookups where it hasn't.
float ShadowFactor(vec3 t)
{
    vec2 i = floor(t.xy);
    vec2 f = t.xy - i;
    float depth = t.z;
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
    return dot(rows, vec4(1.0 - f.y, 1.0, 1.0, f.y)) / 9.0;
}
#endif
#endif

void main()
{
    vec3 color = fragBase.rgb;
    float alpha = fragBase.a;
#ifdef SHADOWS
    // Beyond the map (or past its far end) nothing is known to shade. (A branch would save nothing:
    // software GL runs both sides of it.) The filter is taken outside any condition: its derivatives need
    // every pixel of a block to run it.
    vec2 p = (fragLight.xy + 0.5) * shadowTexel;
    bool outside = p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || fragLight.z >= 1.0;
    float lit = ShadowFactor(fragLight);
    color += fragSun * (outside ? 1.0 : lit);
#endif
#ifdef TEXTURED
    vec4 tex = texture(texture0, fragUV);
    color *= tex.rgb;
    alpha *= tex.a;
#endif
#ifdef UNDERWATER
    float under = max(waterLevel - fragHeight, 0.0);
    float k = 1.0 - exp(-under * 0.45);
    color = mix(color, mix(waterShallow, waterDeep, k), under > 0.0 ? 0.35 + 0.6 * k : 0.0);
#endif
#ifdef PIXEL_FOG
    color = mix(color, fogColor, fragFog);
#endif
    finalColor = vec4(color, alpha);
}
