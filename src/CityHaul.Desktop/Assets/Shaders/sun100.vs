#version 100

// A small quad in clip space around the sun's place on screen, at the far plane, added over the sky.
attribute vec3 vertexPosition;

uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalfFov;  // horizontal, vertical
uniform vec2 sunScreen;   // the sun's centre in clip space
uniform vec2 sunExtent;   // half the quad's size in clip space

varying vec3 ray;

void main()
{
    vec2 p = sunScreen + vertexPosition.xy * sunExtent;
    ray = camForward + camRight * (p.x * tanHalfFov.x) + camUp * (p.y * tanHalfFov.y);
    gl_Position = vec4(p, 0.9999995, 1.0);
}
