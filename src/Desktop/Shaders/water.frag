#version 330
in vec3 fragWorld;

uniform float time;
uniform float waveHeight;
uniform vec3 deep;
uniform vec3 shallow;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 cameraPos;

out vec4 finalColor;

// Slope of a few travelling waves at p: their sum's gradient gives the ripple normal.
vec2 Waves(vec2 p)
{
    vec2 g = vec2(0.0);
    vec2 d1 = vec2(0.8, 0.6);
    vec2 d2 = vec2(-0.5, 0.87);
    vec2 d3 = vec2(0.95, -0.3);
    g += d1 * cos(dot(d1, p) * 0.35 + time * 1.3) * 0.35;
    g += d2 * cos(dot(d2, p) * 0.61 + time * 1.7) * 0.25;
    g += d3 * cos(dot(d3, p) * 1.37 + time * 2.3) * 0.16;
    return g;
}

// Software GL runs every line here for every pixel of the sea, and both sides of any branch: the square
// roots are shared (one for the view's length and direction, one for the ripple normal) and the powers
// are made by squaring.
void main()
{
    vec3 toEye = cameraPos - fragWorld;
    float inv = inversesqrt(dot(toEye, toEye));
    float d = dot(toEye, toEye) * inv;
    vec3 v = toEye * inv;
    // Ripples fade with distance so the far sea doesn't shimmer in bands.
    float detail = clamp(1.0 - d / 160.0, 0.0, 1.0);
    detail *= detail;
    vec2 g = Waves(fragWorld.xz) * (waveHeight * 2.0 * detail);
    vec3 n = vec3(-g.x, 1.0, -g.y) * inversesqrt(1.0 + dot(g, g));
    float nv = dot(n, v);
    float ndv = max(nv, 0.0);
    float m = 1.0 - ndv;
    float m2 = m * m;
    float fresnel = 0.04 + 0.96 * m2 * m2 * m;

    // No shadow lookup on the water: on open sea it shows little and costs a fetch per pixel.
    vec3 r = n * (2.0 * nv) - v;
    vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(r.y, 0.0, 1.0)));
    vec3 body = mix(shallow, deep, clamp(0.35 + m * 0.8, 0.0, 1.0));
    body *= skyAmbient + sunColor * (max(dot(n, toSun), 0.0) * 0.6);
    vec3 color = mix(body, sky, fresnel);
    // The sun on the water: a soft sheen (the cosine to the 32nd power) round a small bright core (the
    // 256th), rolled off so the core is warm and bright rather than a clipped white disc. Where the
    // ripples fade the sea is a flat mirror, whose single reflection would be one hard blob: there the
    // core dims and the sheen carries the light.
    float c1 = max(dot(r, toSun), 0.0);
    c1 *= c1; c1 *= c1; c1 *= c1; c1 *= c1; c1 *= c1;
    float c2 = c1 * c1; c2 *= c2; c2 *= c2;
    float glint = c1 * mix(0.35, 0.22, detail) + c2 * (0.4 + 1.4 * detail);
    color += sunColor * (glint / (1.0 + glint) * 0.85);

    float fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    fog *= 2.0 - fog;
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, mix(0.78, 1.0, max(fresnel, fog)));
}
