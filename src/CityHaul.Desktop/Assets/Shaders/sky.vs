#version 330

// A full-screen grid in clip space at the far plane: drawn after the world, it fills only the pixels nothing
// else covered. The gradient is worked out per vertex (the grid is fine enough for it); the sun per pixel.
in vec3 vertexPosition;

uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalfFov;  // horizontal, vertical
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;

out vec3 ray;
out vec3 gradient;

void main()
{
    ray = camForward + camRight * (vertexPosition.x * tanHalfFov.x) + camUp * (vertexPosition.y * tanHalfFov.y);
    vec3 d = normalize(ray);
    gradient = d.y >= 0.0
        ? mix(skyHorizon, skyTop, pow(d.y, 0.55))
        : mix(skyHorizon, skyBottom, pow(-d.y, 0.35));
    gl_Position = vec4(vertexPosition.xy, 0.9999995, 1.0);
}
