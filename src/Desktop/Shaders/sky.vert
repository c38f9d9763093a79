#version 330
// One triangle that covers the screen; the sky is worked out per pixel from the view ray.
layout(location = 0) in vec3 vertexPosition;
out vec2 ndc;

void main()
{
    ndc = vertexPosition.xy;
    // Just short of the far plane: drawn after the ground, the depth test keeps it behind everything.
    gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
}
