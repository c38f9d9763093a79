#version 330
// Recolours the finished frame for a colour-vision deficiency: the colours a viewer with it can't tell
// apart (simulated in LMS cone space) have their difference moved into the channels he does see.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
// 1 protanopia (red-weak), 2 deuteranopia (green-weak), 3 tritanopia (blue-weak).
uniform int mode;
out vec4 finalColor;

void main()
{
    vec3 rgb = texture(texture0, fragTexCoord).rgb;
    float L = 17.8824 * rgb.r + 43.5161 * rgb.g + 4.11935 * rgb.b;
    float M = 3.45565 * rgb.r + 27.1554 * rgb.g + 3.86714 * rgb.b;
    float S = 0.0299566 * rgb.r + 0.184309 * rgb.g + 1.46709 * rgb.b;
    float l = L;
    float m = M;
    float s = S;
    if (mode == 1) {
        l = 2.02344 * M - 2.52581 * S;
    } else if (mode == 2) {
        m = 0.494207 * L + 1.24827 * S;
    } else {
        s = -0.395913 * L + 0.801109 * M;
    }
    vec3 seen = vec3(
        0.0809444479 * l - 0.130504409 * m + 0.116721066 * s,
        -0.0102485335 * l + 0.0540193266 * m - 0.113614708 * s,
        -0.000365296938 * l - 0.00412161469 * m + 0.693511405 * s);
    vec3 lost = rgb - seen;
    vec3 moved = vec3(0.0, 0.7 * lost.r + lost.g, 0.7 * lost.r + lost.b);
    finalColor = vec4(clamp(rgb + moved, 0.0, 1.0), 1.0);
}
