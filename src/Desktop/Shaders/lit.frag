#version 330
#extension GL_ARB_texture_gather : enable
in vec3 fragWorld;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUV;
in vec4 fragLight;

uniform vec4 colDiffuse;
uniform sampler2D texture0;
uniform int useTexture;
uniform int unlit;

uniform vec3 toSun;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 cameraPos;

uniform sampler2D shadowMap;
uniform int shadowsOn;
uniform float shadowTexel;
// xy: centre of the shadowed area, z: its radius; shadows fade out toward the rim.
uniform vec3 shadowArea;

// The sea: ground below it is tinted toward the water's colours by depth.
uniform float waterLevel;
uniform vec3 waterShallow;
uniform vec3 waterDeep;

out vec4 finalColor;

// Percentage-closer filtering: a 3x3 box over bilinearly weighted texels (a 4x4 texel block), soft at the
// edges. Four gathers fetch the block where the driver has them, sixteen lookups where it hasn't.
float ShadowFactor(vec4 lp)
{
    vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
    {
        return 1.0;
    }
    float depth = p.z - 0.0015;
    vec2 t = p.xy / shadowTexel - 0.5;
    vec2 i = floor(t);
    vec2 f = t - i;
    // s[row][column] for texels i-1 .. i+2; 1 where lit.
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

void main()
{
    vec4 base = fragColor * colDiffuse;
    if (useTexture != 0)
    {
        base *= texture(texture0, fragUV);
    }
    vec3 color;
    if (unlit != 0)
    {
        color = base.rgb;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        float ndl = dot(n, toSun);
        float shade = 1.0;
        if (ndl > 0.0 && shadowsOn != 0)
        {
            float rim = distance(fragWorld.xz, shadowArea.xy) / shadowArea.z;
            if (rim < 1.0)
            {
                shade = mix(ShadowFactor(fragLight), 1.0, smoothstep(0.8, 1.0, rim));
            }
        }
        vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
        color = base.rgb * (ambient + sunColor * max(ndl, 0.0) * shade);
    }

    float under = waterLevel - fragWorld.y;
    if (under > 0.0)
    {
        float k = 1.0 - exp(-under * 0.45);
        color = mix(color, mix(waterShallow, waterDeep, k), 0.35 + 0.6 * k);
    }

    float d = distance(fragWorld, cameraPos);
    float fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    color = mix(color, fogColor, fog * (2.0 - fog));
    finalColor = vec4(color, base.a);
}
