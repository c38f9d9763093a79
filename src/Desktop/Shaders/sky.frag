#version 330
in vec4 farPoint;

uniform vec3 cameraPos;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 fogColor;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform float time;
// Tiling noise, drawn once at start-up: cheaper to look up than to work out per pixel.
uniform sampler2D clouds;

out vec4 finalColor;

void main()
{
    vec3 dir = normalize(farPoint.xyz / farPoint.w - cameraPos);
    float y = dir.y;
    vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(y, 0.0, 1.0)));

    // Soft clouds on a plane overhead, thinning toward the horizon.
    if (y > 0.02)
    {
        vec2 cp = dir.xz / y * 0.9 + vec2(time * 0.01, time * 0.004);
        // The noise has one level and no mipmaps: naming it spares software GL working out a level per pixel.
        float c = textureLod(clouds, cp * 0.11, 0.0).r;
        c = smoothstep(0.52, 0.78, c) * smoothstep(0.02, 0.25, y);
        sky = mix(sky, vec3(1.0, 0.99, 0.97), c * 0.8);
    }

    // The horizon melts into the fog, so far land and sea fade into the sky.
    sky = mix(sky, fogColor, 1.0 - smoothstep(-0.02, 0.18, y));

    // Sun disc and glow from powers of the cosine, made by squaring: s4, s32 and s1024.
    float s = max(dot(dir, toSun), 0.0);
    float s4 = s * s;
    s4 *= s4;
    float s32 = s4 * s4;
    s32 *= s32;
    s32 *= s32;
    float s1024 = s32 * s32;
    s1024 *= s1024;
    s1024 *= s1024;
    s1024 *= s1024;
    s1024 *= s1024;
    sky += sunColor * (s1024 * 3.0 + s32 * 0.22 + s4 * 0.06);
    finalColor = vec4(sky, 1.0);
}
