#version 330
// One triangle that covers the screen; the sky is worked out per pixel from the view ray.
layout(location = 0) in vec3 vertexPosition;
uniform mat4 invViewProj;
// The far-plane point under this corner, before the divide: linear across the screen, so the
// matrix product is done for three corners instead of every pixel.
out vec4 farPoint;

void main()
{
    farPoint = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
    // Just short of the far plane: drawn after the ground, the depth test keeps it behind everything.
    gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
}
