#version 330

// A full-screen quad in clip space at the far plane; each corner carries the camera ray through it.
in vec3 vertexPosition;

uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalfFov;  // horizontal, vertical

out vec3 ray;

void main()
{
    ray = camForward + camRight * (vertexPosition.x * tanHalfFov.x) + camUp * (vertexPosition.y * tanHalfFov.y);
    // At the far plane: drawn after the world, it fills only the pixels nothing else covered.
    gl_Position = vec4(vertexPosition.xy, 0.9999995, 1.0);
}
